using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Kartwheel.Platform.Core;

/// <summary>
/// One copy routine per type: value fields are assigned directly, reference fields go through
/// <see cref="CloneContext.Clone"/>. Readonly, [NonSerialized] and delegate fields (C# events
/// among them) are left as the new object's constructor made them. A type's first copies go
/// field by field through reflection; a type copied often gets a compiled routine (compiling
/// costs more than a few copies, and most types are copied only a few times while a scene is set up).
/// </summary>
internal static class FieldCopier
{
    /// <summary>Copies of a type made through reflection before its routine is compiled.</summary>
    internal const int CompileAfter = 1024;

    static readonly ConcurrentDictionary<Type, Action<object, object, CloneContext>> cache = new();

    public static Action<object, object, CloneContext> For(Type type, Type? stopAt)
        => cache.GetOrAdd(type, t => new Copier(t, stopAt ?? StopFor(t)).Copy);

    sealed class Copier(Type type, Type? stopAt)
    {
        FieldInfo[]? fields;
        bool[]? byValue;
        int uses;
        volatile Action<object, object, CloneContext>? compiled;

        public void Copy(object src, object dst, CloneContext ctx)
        {
            var routine = compiled;
            if (routine == null && (type.IsValueType || ++uses > CompileAfter)) compiled = routine = Build(type, stopAt);
            if (routine != null)
            {
                routine(src, dst, ctx);
                return;
            }
            if (fields == null)
            {
                var list = Fields(type, stopAt);
                byValue = list.ConvertAll(f => f.FieldType.IsValueType || f.FieldType == typeof(string)).ToArray();
                fields = list.ToArray();
            }
            // As the compiled routine does: field by field, in the same order.
            for (var i = 0; i < fields.Length; i++)
            {
                var f = fields[i];
                var value = f.GetValue(src);
                f.SetValue(dst, byValue![i] ? value : ctx.Clone(value));
            }
        }
    }

    /// <summary>The fields a copy assigns, from the type itself up to (not including) <paramref name="stopAt"/>.</summary>
    static List<FieldInfo> Fields(Type type, Type? stopAt)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != stopAt && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list;
    }

    static Type? StopFor(Type t)
    {
        if (typeof(Transform).IsAssignableFrom(t)) return typeof(Transform);
        if (typeof(Component).IsAssignableFrom(t)) return typeof(Component);
        return null;
    }

    static Action<object, object, CloneContext> Build(Type type, Type? stopAt)
    {
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        var clone = typeof(CloneContext).GetMethod(nameof(CloneContext.Clone))!;
        foreach (var f in Fields(type, stopAt))
        {
            var from = Expression.Field(s, f);
            var to = Expression.Field(d, f);
            if (f.FieldType.IsValueType || f.FieldType == typeof(string))
                body.Add(Expression.Assign(to, from));
            else
                body.Add(Expression.Assign(to, Expression.Convert(
                    Expression.Call(ctx, clone, Expression.Convert(from, typeof(object))), f.FieldType)));
        }
        var block = Expression.Block(new[] { s, d }, body);
        return Expression.Lambda<Action<object, object, CloneContext>>(block, src, dst, ctx).Compile();
    }
}
