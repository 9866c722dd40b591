using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Kartwheel.Platform.Core;

/// <summary>
/// Delayed calls by method name. The name is looked up when the call is scheduled, so a
/// misspelt name fails there and then; the compiled call is cached per type and name.
/// </summary>
internal static class Invoker
{
    sealed class Entry
    {
        public Component target = null!;
        public string name = "";
        public Action<Component> call = null!;
        public double due;
        public float repeat;
        public bool realtime;
        public bool cancelled;
    }

    // Room for a race's delayed calls (a few dozen at once) from its first frame; kept across resets.
    const int EntriesStart = 64;
    static readonly List<Entry> entries = new(EntriesStart);
    // Finished entries wait here for the next call, so a steady frame schedules without allocating.
    static readonly Stack<Entry> free = Filled(EntriesStart);

    static Stack<Entry> Filled(int n)
    {
        var s = new Stack<Entry>(n * 2);
        for (var i = 0; i < n; i++) s.Push(new Entry());
        return s;
    }
    // By type, then by name: keys of plain references, which the runtime has ready-made code for.
    static readonly ConcurrentDictionary<Type, ConcurrentDictionary<string, Action<Component>>> methods = new();

    public static void Schedule(Component target, string methodName, float delay, float repeat, bool realtime)
    {
        var call = Resolve(target.GetType(), methodName);
        var now = realtime ? Time.unscaledTimeD : Time.timeD;
        var e = free.Count > 0 ? free.Pop() : new Entry();
        e.target = target;
        e.name = methodName;
        e.call = call;
        e.due = now + MathF.Max(0f, delay);
        e.repeat = repeat;
        e.realtime = realtime;
        e.cancelled = false;
        entries.Add(e);
    }

    public static Action<Component> Resolve(Type type, string methodName)
    {
        if (string.IsNullOrEmpty(methodName)) throw new ArgumentException("a method name is required", nameof(methodName));
        var byName = methods.GetOrAdd(type, static _ => new ConcurrentDictionary<string, Action<Component>>(StringComparer.Ordinal));
        return byName.GetOrAdd(methodName, static (name, t) =>
        {
            MethodInfo? m = null;
            for (var tt = t; tt != null && m == null; tt = tt.BaseType)
                m = tt.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m == null)
                throw new MissingMethodException($"{t.Name} has no parameterless method named \"{name}\" to invoke");
            // A delegate over the method itself: nothing is compiled, and a virtual method still
            // dispatches; what it returns is dropped. Compiled only for what a delegate cannot bind.
            var returns = m.ReturnType;
            if (returns == typeof(void)) return (Action<Component>)bind.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
            if (!returns.IsByRef && !returns.IsByRefLike && !returns.IsPointer && !returns.IsFunctionPointer)
                return (Action<Component>)bindResult.MakeGenericMethod(m.DeclaringType!, returns).Invoke(null, [m])!;
            var p = Expression.Parameter(typeof(Component), "c");
            var body = Expression.Call(Expression.Convert(p, m.DeclaringType!), m);
            return Expression.Lambda<Action<Component>>(body, p).Compile();
        }, type);
    }

    static readonly MethodInfo bind = typeof(Invoker).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo bindResult = typeof(Invoker).GetMethod(nameof(BindResult), BindingFlags.NonPublic | BindingFlags.Static)!;

    static Action<Component> Bind<T>(MethodInfo method) where T : class
    {
        var call = method.CreateDelegate<Action<T>>();
        return c => call((T)(object)c);
    }

    static Action<Component> BindResult<T, TResult>(MethodInfo method) where T : class
    {
        var call = method.CreateDelegate<Func<T, TResult>>();
        return c => call((T)(object)c);
    }

    public static void Tick()
    {
        var n = entries.Count;
        for (var i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.cancelled) continue;
            if (e.target.destroyed) { e.cancelled = true; continue; }
            var now = e.realtime ? Time.unscaledTimeD : Time.timeD;
            if (now < e.due - 1e-6) continue;
            if (e.repeat > 0f) e.due += e.repeat;
            else e.cancelled = true;
            try { e.call(e.target); }
            catch (Exception ex) { Engine.ReportException(ex, e.target, e.name); }
        }
        var kept = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.cancelled)
            {
                entries[kept++] = e;
                continue;
            }
            e.target = null!;
            e.call = null!;
            free.Push(e);
        }
        entries.RemoveRange(kept, entries.Count - kept);
    }

    public static void Cancel(Component target, string? name)
    {
        foreach (var e in entries)
            if (ReferenceEquals(e.target, target) && (name == null || e.name == name)) e.cancelled = true;
    }

    public static bool IsInvoking(Component target, string? name)
    {
        foreach (var e in entries)
            if (!e.cancelled && ReferenceEquals(e.target, target) && (name == null || e.name == name)) return true;
        return false;
    }

    public static void Reset()
    {
        foreach (var e in entries)
        {
            e.target = null!;
            e.call = null!;
            free.Push(e);
        }
        entries.Clear();
    }
}
