/*
 * Encodes dynamically typed values as a one-byte tag followed by that type's payload, with Write
 * and Read recursing into arrays as mirror images of each other. Skip and SkipArray run Read in
 * check-only mode and hand back the bytes it passed over, so a relay can forward them unchanged.
 * Property tables use the same tags for fewer types, behind a one-byte count and with a key before
 * each value; CheckProperties and CheckMerged explain a rejection as text, while WriteProperties
 * throws. Read failures stick in the reader, so callers judge the outcome by its Failed flag.
 */
using System.Numerics;
using System.Text;

namespace Kartwheel.Rooms.Wire;

/// <summary>
/// The values that travel in events, calls and creation data (null, bool, byte, int, long,
/// float, double, string, byte[], object[], Vector3, Quaternion) and in player properties
/// (null, bool, int, float, string). Writing an unsupported value is a programming error and
/// throws; reading a malformed one fails the reader.
/// </summary>
internal static class WireValues
{
    /// <summary>
    /// These numbers are the wire format, used by both the writing and the reading side, so
    /// renumbering one breaks peers built with the old value. A bool has no payload: its value is
    /// the tag itself.
    /// </summary>
    const byte TNull = 0, TFalse = 1, TTrue = 2, TByte = 3, TInt = 4, TLong = 5, TFloat = 6, TDouble = 7,
        TString = 8, TBytes = 9, TArray = 10, TVector3 = 11, TQuaternion = 12;

    /// <summary>
    /// Depth counts the arrays around the value, so outside callers leave it at 0. An exception for
    /// an item inside an array comes after the array's tag, length and earlier items were written,
    /// which leaves a partial message in the writer.
    /// </summary>
    public static void Write(WireWriter w, object? value, int depth = 0)
    {
        switch (value)
        {
            case null: w.Byte(TNull); break;
            case bool b: w.Byte(b ? TTrue : TFalse); break;
            case byte v: w.Byte(TByte); w.Byte(v); break;
            case int v: w.Byte(TInt); w.Int(v); break;
            case long v: w.Byte(TLong); w.Long(v); break;
            case float v:
                if (!float.IsFinite(v)) throw new ArgumentException("network values must be finite numbers");
                w.Byte(TFloat); w.Float(v);
                break;
            case double v:
                if (!double.IsFinite(v)) throw new ArgumentException("network values must be finite numbers");
                w.Byte(TDouble); w.Double(v);
                break;
            case string s:
                // The limit is in encoded bytes, as in Read, not characters: "é" counts as 2.
                if (Encoding.UTF8.GetByteCount(s) > RoomProtocol.MaxValueStringBytes)
                    throw new ArgumentException($"network strings are at most {RoomProtocol.MaxValueStringBytes} bytes");
                w.Byte(TString); w.String(s);
                break;
            case byte[] bytes:
                // Read applies the same product as its limit. The length travels as a ushort, so
                // the product has to stay within 65535.
                if (bytes.Length > RoomProtocol.MaxValueArrayLength * 16)
                    throw new ArgumentException($"network byte arrays are at most {RoomProtocol.MaxValueArrayLength * 16} bytes");
                w.Byte(TBytes); w.UShort((ushort)bytes.Length); w.Bytes(bytes);
                break;
            // Array covariance lets a string[] match here too, and it arrives as an object[]. An
            // int[] does not match and falls to the default case.
            case object?[] array:
                // The outermost array has depth 0, so with a limit of 2 an array inside an array
                // passes and a third level throws, even when it is empty.
                if (depth >= RoomProtocol.MaxValueDepth)
                    throw new ArgumentException($"network arrays nest at most {RoomProtocol.MaxValueDepth} deep");
                if (array.Length > RoomProtocol.MaxValueArrayLength)
                    throw new ArgumentException($"network arrays hold at most {RoomProtocol.MaxValueArrayLength} values");
                w.Byte(TArray); w.UShort((ushort)array.Length);
                foreach (var item in array) Write(w, item, depth + 1);
                break;
            case Vector3 v: w.Byte(TVector3); w.Vector3(v); break;
            case Quaternion q: w.Byte(TQuaternion); w.Quaternion(q); break;
            default:
                throw new ArgumentException($"a {value.GetType().Name} cannot be sent over the network " +
                    "(use null, bool, byte, int, long, float, double, string, byte[], object[], Vector3 or Quaternion)");
        }
    }

    /// <summary>Reads one value; with <paramref name="materialize"/> false it only checks it (the server relays bytes).</summary>
    public static object? Read(ref WireReader r, bool materialize = true, int depth = 0)
    {
        var t = r.Byte();
        // Null is returned for a null value, for a check-only read and for a failure alike; only
        // r.Failed tells the last one apart.
        if (r.Failed) return null;
        switch (t)
        {
            case TNull: return null;
            case TFalse: return materialize ? false : null;
            case TTrue: return materialize ? true : null;
            case TByte: { var v = r.Byte(); return materialize ? v : null; }
            case TInt: { var v = r.Int(); return materialize ? v : null; }
            case TLong: { var v = r.Long(); return materialize ? v : null; }
            case TFloat: { var v = r.Float(); return materialize ? v : null; }
            case TDouble:
            {
                var v = r.Double();
                // The reader's Double lets NaN and infinities through, unlike its Float, so they
                // are rejected here.
                if (!double.IsFinite(v)) r.Fail();
                return materialize && !r.Failed ? v : null;
            }
            case TString:
            {
                // StringBytes checks length and UTF-8 validity, so a check-only read rejects the
                // same strings as a decoding one.
                var bytes = r.StringBytes(RoomProtocol.MaxValueStringBytes);
                return materialize && !r.Failed ? Encoding.UTF8.GetString(bytes) : null;
            }
            case TBytes:
            {
                var n = r.UShort();
                if (n > RoomProtocol.MaxValueArrayLength * 16) { r.Fail(); return null; }
                var raw = r.Raw(n);
                return materialize && !r.Failed ? raw.ToArray() : null;
            }
            case TArray:
            {
                var n = r.UShort();
                // Each item takes at least its tag byte, so a count above the bytes left cannot be
                // honest: 5 items with 3 bytes left fails. Testing this before the allocation
                // keeps a short message from claiming a large array.
                if (depth >= RoomProtocol.MaxValueDepth || n > RoomProtocol.MaxValueArrayLength || n > r.Remaining)
                {
                    r.Fail();
                    return null;
                }
                var array = materialize ? new object?[n] : null;
                for (var i = 0; i < n && !r.Failed; i++)
                {
                    var item = Read(ref r, materialize, depth + 1);
                    if (array != null) array[i] = item;
                }
                // After a failure the partly filled array is dropped.
                return r.Failed ? null : array;
            }
            case TVector3: { var v = r.Vector3(); return materialize ? v : null; }
            case TQuaternion: { var q = r.Quaternion(); return materialize ? q : null; }
            default:
                r.Fail();
                return null;
        }
    }

    /// <summary>Checks one value without decoding it; returns its bytes (empty when it is malformed).</summary>
    public static ReadOnlySpan<byte> Skip(ref WireReader r)
    {
        // The start is taken before the tag is read, so the returned slice is a complete value
        // that can be written out as it is; a null value gives one byte.
        var start = r.Position;
        Read(ref r, false);
        return r.Failed ? default : r.Slice(start, r.Position);
    }

    /// <summary>As <see cref="Skip"/> for a value that must be an array or null (call arguments, creation data).</summary>
    public static ReadOnlySpan<byte> SkipArray(ref WireReader r)
    {
        // Peeks at the tag without advancing, which has to happen before Skip moves the position.
        // Remaining is 0 on a failed or exhausted reader, so the slice stays in range.
        var isArray = r.Remaining > 0 && r.Slice(r.Position, r.Position + 1)[0] is TNull or TArray;
        var value = Skip(ref r);
        // A well-formed value of another type fails the reader, yet its bytes are still returned,
        // so check Failed and not emptiness.
        if (!isArray) r.Fail();
        return value;
    }

    // ---- player properties ----

    static readonly IReadOnlyDictionary<string, object?> NoProperties = new Dictionary<string, object?>();

    /// <summary>Reads a property table; one that is malformed or breaks a limit fails the reader (and reads as empty).</summary>
    public static IReadOnlyDictionary<string, object?> ReadPropertiesOrFail(ref WireReader r)
    {
        var table = ReadProperties(ref r);
        if (table != null) return table;
        // ReadProperties returns null for an excessive count, a bad key or an unknown tag without
        // failing the reader, so the failure is recorded here.
        r.Fail();
        return NoProperties;
    }

    /// <summary>Why a property table cannot be sent, or null when it can.</summary>
    public static string? CheckProperties(IEnumerable<KeyValuePair<string, object?>> table)
    {
        var count = 0;
        foreach (var (key, value) in table)
        {
            // Null values count too, although they stand for removals, and enumeration stops at
            // the first entry past the limit.
            if (++count > RoomProtocol.MaxPropertiesPerPlayer)
                return $"a player has at most {RoomProtocol.MaxPropertiesPerPlayer} properties";
            if (!RoomProtocol.IsValidName(key, RoomProtocol.MaxPropertyKeyLength, false))
                return $"property keys are 1 to {RoomProtocol.MaxPropertyKeyLength} characters without control characters";
            switch (value)
            {
                case null or bool or int or float: break;
                // Measured in characters, matching the limit ReadProperties passes to String,
                // whereas Write limits general strings by bytes.
                case string s when s.Length <= RoomProtocol.MaxPropertyStringLength: break;
                case string: return $"property \"{key}\": strings are at most {RoomProtocol.MaxPropertyStringLength} characters";
                default: return $"property \"{key}\": a {value.GetType().Name} is not a property value (use bool, int, float or string)";
            }
            if (value is float f && !float.IsFinite(f)) return $"property \"{key}\": numbers must be finite";
        }
        return null;
    }

    /// <summary>Why a player's table would be too big once the changes are merged in, or null when it fits.</summary>
    public static string? CheckMerged(IReadOnlyDictionary<string, object?> current, IEnumerable<KeyValuePair<string, object?>> changed, WireWriter scratch)
    {
        // Merges into a copy, so the player's current table stays untouched. With a=1, b=2 and the
        // changes a=null, c=3, the result is b=2, c=3.
        var merged = new Dictionary<string, object?>(current, StringComparer.Ordinal);
        foreach (var (k, v) in changed)
        {
            if (v == null) merged.Remove(k);
            else merged[k] = v;
        }
        if (merged.Count > RoomProtocol.MaxPropertiesPerPlayer) return $"a player has at most {RoomProtocol.MaxPropertiesPerPlayer} properties";
        // The size is found by really encoding the merged table, so it includes the count byte,
        // keys and tags. Whatever scratch held before is lost.
        scratch.Reset();
        WriteProperties(scratch, merged);
        return scratch.Length > RoomProtocol.MaxPropertyBytes
            ? $"a player's properties take at most {RoomProtocol.MaxPropertyBytes} bytes; these would take {scratch.Length}"
            : null;
    }

    public static void WriteProperties(WireWriter w, IEnumerable<KeyValuePair<string, object?>> table)
    {
        // The table is only enumerable, so its size is unknown up front: a placeholder byte is
        // written and patched after the loop.
        var countAt = w.Length;
        w.Byte(0);
        var n = 0;
        foreach (var (key, value) in table)
        {
            w.String(key);
            switch (value)
            {
                case null: w.Byte(TNull); break;
                case bool b: w.Byte(b ? TTrue : TFalse); break;
                case int i: w.Byte(TInt); w.Int(i); break;
                case float f: w.Byte(TFloat); w.Float(f); break;
                case string s: w.Byte(TString); w.String(s); break;
                default: throw new ArgumentException($"a {value.GetType().Name} is not a property value");
            }
            n++;
        }
        // Checked once the entries are already written, so the writer holds them when this throws.
        // The limit must fit the one-byte count.
        if (n > RoomProtocol.MaxPropertiesPerPlayer) throw new ArgumentException("too many properties");
        w.PatchByte(countAt, (byte)n);
    }

    /// <summary>Reads a property table; null when it is malformed or breaks a limit.</summary>
    public static Dictionary<string, object?>? ReadProperties(ref WireReader r)
    {
        var n = r.Byte();
        if (n > RoomProtocol.MaxPropertiesPerPlayer) return null;
        var table = new Dictionary<string, object?>(n, StringComparer.Ordinal);
        for (var i = 0; i < n && !r.Failed; i++)
        {
            var key = r.String(RoomProtocol.MaxPropertyKeyLength);
            if (!RoomProtocol.IsValidName(key, RoomProtocol.MaxPropertyKeyLength, false)) return null;
            object? value;
            // Past the end, Byte yields 0, which equals TNull, so a truncated entry passes for a
            // null value until the final Failed check discards the table.
            switch (r.Byte())
            {
                case TNull: value = null; break;
                case TFalse: value = false; break;
                case TTrue: value = true; break;
                case TInt: value = r.Int(); break;
                case TFloat: value = r.Float(); break;
                case TString: value = r.String(RoomProtocol.MaxPropertyStringLength); break;
                default: return null;
            }
            // Null values are kept, since they mark keys to remove. A repeated key keeps its last
            // value, so the table can hold fewer entries than the count.
            table[key] = value;
        }
        return r.Failed ? null : table;
    }
}
