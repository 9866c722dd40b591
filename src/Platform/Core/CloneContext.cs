using System.Collections;
using System.Reflection;
using Kartwheel.Platform.Content;

namespace Kartwheel.Platform.Core;

/// <summary>
/// Copies field values for Instantiate: references into the copied tree are remapped to the
/// copy, references outside it and data assets stay shared, arrays and lists are copied element
/// by element, and [Serializable] classes (such as SceneEvent) are copied deeply.
/// </summary>
public sealed class CloneContext
{
    internal readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<object, object> deep = new(ReferenceEqualityComparer.Instance);

    internal CloneContext() { }

    public object? Clone(object? value)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case DataAsset: return value;
            case Delegate: return null;
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (deep.TryGetValue(value, out var done)) return done;
        if (value is Array array)
        {
            var elem = type.GetElementType()!;
            var copy = Array.CreateInstance(elem, array.Length);
            deep[value] = copy;
            if (elem.IsValueType && !elem.IsPrimitive && !elem.IsEnum) Array.Copy(array, copy, array.Length);
            else if (elem.IsValueType) Array.Copy(array, copy, array.Length);
            else for (var i = 0; i < array.Length; i++) copy.SetValue(Clone(array.GetValue(i)), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            deep[value] = copy;
            for (var i = 0; i < src.Count; i++) copy.Add(Clone(src[i]));
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(IEnumerable).IsAssignableFrom(type))
        {
            var copy = Activator.CreateInstance(type, true)!;
            deep[value] = copy;
            FieldCopier.For(type, null)(value, copy, this);
            return copy;
        }
        return value; // meshes, materials, clips and other shared resources
    }
}
