using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Kartwheel.Platform.Core;

/// <summary>
/// One compiled copy routine per type: value fields are assigned directly, reference fields go
/// through <see cref="CloneContext.Clone"/>. Readonly, [NonSerialized] and delegate fields (C#
/// events among them) are left as the new object's constructor made them.
/// </summary>
internal static class FieldCopier
{
    static readonly ConcurrentDictionary<Type, Action<object, object, CloneContext>> cache = new();

    public static Action<object, object, CloneContext> For(Type type, Type? stopAt)
        => cache.GetOrAdd(type, t => Build(t, stopAt ?? StopFor(t)));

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
        for (var t = type; t != null && t != stopAt && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                var from = Expression.Field(s, f);
                var to = Expression.Field(d, f);
                if (f.FieldType.IsValueType || f.FieldType == typeof(string))
                    body.Add(Expression.Assign(to, from));
                else
                    body.Add(Expression.Assign(to, Expression.Convert(
                        Expression.Call(ctx, clone, Expression.Convert(from, typeof(object))), f.FieldType)));
            }
        }
        var block = Expression.Block(new[] { s, d }, body);
        return Expression.Lambda<Action<object, object, CloneContext>>(block, src, dst, ctx).Compile();
    }
}
