using System.Text;

namespace Kerbhopper.Server.Records;

/// <summary>
/// What a record counts against its account's byte quota: a fixed share for the row itself, the UTF-8 bytes of
/// its texts and eight bytes for every other value.
/// </summary>
public static class RecordSize
{
    public const int RowBytes = 64;

    public static long Of(IReadOnlyDictionary<string, object> fields)
    {
        long size = RowBytes;
        foreach (var v in fields.Values) size += FieldBytes(v);
        return size;
    }

    public static long FieldBytes(object? value) => value switch
    {
        null => 0,
        string s => Encoding.UTF8.GetByteCount(s),
        _ => 8,
    };
}
