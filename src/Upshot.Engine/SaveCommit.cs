using System.Buffers;
using System.Globalization;
using System.IO.Hashing;
using System.Text;

namespace Upshot.Engine;

/// <summary>One file of a commit record: a name in the data directory and the whole text it is to hold.</summary>
public readonly record struct CommittedFile(string Name, string Text);

/// <summary>
/// The commit record that makes the files of one frame reach the disk as one moment. Before any of a
/// frame's files is replaced, all their texts go into one file of their own (written, flushed and
/// renamed into place, as every save is); only then is each file replaced, and once they all are the
/// record is removed. A stop at any point leaves either no record (every file is of one frame, the old
/// or the new) or a whole record, which the next start applies before anything reads a file
/// (<see cref="Recover"/>). A record that is not whole (a disk that lost what it was told to keep)
/// names no moment at all and is set aside unread.
///
/// The format is the record's own: a first line "upshot-commit 1", a line with the number of files,
/// then for each file a line with its name, a line with its length in bytes and the bytes (UTF-8),
/// and last a line with the XxHash64 of everything before it, in hex. Lengths rather than separators
/// let a text hold anything; the hash tells a whole record from any other bytes.
/// </summary>
public static class SaveCommit
{
    const string Magic = "upshot-commit 1\n";

    /// <summary>A record larger than this is not one a frame wrote (a frame's files are some kilobytes); it is set aside unread.</summary>
    public const int MaxBytes = 16 << 20;

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// A name a record may carry: a plain file name of the data directory, never a path that reaches
    /// outside it, and never the record's own kind of name.
    /// </summary>
    public static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 255
        && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\', '\0', '\n', ':']) < 0;

    /// <summary>Writes the record of <paramref name="files"/> into <paramref name="into"/>.</summary>
    public static void Encode(ArrayBufferWriter<byte> into, ReadOnlySpan<CommittedFile> files)
    {
        into.ResetWrittenCount();
        Ascii(into, Magic);
        Ascii(into, files.Length.ToString(CultureInfo.InvariantCulture));
        Ascii(into, "\n");
        foreach (var file in files)
        {
            if (!IsPlainName(file.Name)) throw new ArgumentException($"not a plain file name: {TextQuote.Quote(file.Name)}");
            Ascii(into, file.Name);
            Ascii(into, "\n");
            int length = Utf8.GetByteCount(file.Text);
            Ascii(into, length.ToString(CultureInfo.InvariantCulture));
            Ascii(into, "\n");
            Utf8.GetBytes(file.Text, into.GetSpan(length));
            into.Advance(length);
            Ascii(into, "\n");
        }
        ulong hash = XxHash64.HashToUInt64(into.WrittenSpan);
        Ascii(into, hash.ToString("x16", CultureInfo.InvariantCulture));
        Ascii(into, "\n");
    }

    static void Ascii(ArrayBufferWriter<byte> into, string text)
    {
        var span = into.GetSpan(text.Length);
        for (int i = 0; i < text.Length; i++) span[i] = (byte)text[i];
        into.Advance(text.Length);
    }

    /// <summary>The files of a whole record, or null for any bytes that are not one.</summary>
    public static List<CommittedFile>? TryDecode(ReadOnlySpan<byte> bytes)
    {
        // The hash line closes the record: 16 hex digits and a line break, after everything it covers.
        const int HashLine = 17;
        if (bytes.Length < Magic.Length + HashLine || bytes[^1] != (byte)'\n') return null;
        var body = bytes[..^HashLine];
        // The hash as the record writes it, digit for digit: any other spelling of it is another record.
        Span<byte> hash = stackalloc byte[16];
        XxHash64.HashToUInt64(body).TryFormat(hash, out _, "x16", CultureInfo.InvariantCulture);
        if (!bytes.Slice(bytes.Length - HashLine, 16).SequenceEqual(hash)) return null;
        if (!body.StartsWith(Encoding.ASCII.GetBytes(Magic))) return null;
        int at = Magic.Length;
        if (!TryLine(body, ref at, out var countText) || !int.TryParse(countText, NumberStyles.None, CultureInfo.InvariantCulture, out int count))
            return null;
        var files = new List<CommittedFile>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            if (!TryLine(body, ref at, out var name) || !IsPlainName(name) || !names.Add(name)) return null;
            if (!TryLine(body, ref at, out var lengthText)
                || !int.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out int length)
                || length > body.Length - at - 1 || body[at + length] != (byte)'\n')
                return null;
            string text;
            try { text = Utf8.GetString(body.Slice(at, length)); }
            catch (DecoderFallbackException) { return null; }
            files.Add(new CommittedFile(name, text));
            at += length + 1;
        }
        return at == body.Length ? files : null;
    }

    static bool TryLine(ReadOnlySpan<byte> body, ref int at, out string line)
    {
        int end = body[at..].IndexOf((byte)'\n');
        if (end < 0 || end > 255)
        {
            line = "";
            return false;
        }
        line = Encoding.ASCII.GetString(body.Slice(at, end));
        at += end + 1;
        return true;
    }

    /// <summary>What a start found of a commit record.</summary>
    public enum Found
    {
        /// <summary>No record: the files are of one moment already.</summary>
        None,
        /// <summary>A whole record, applied: every file it names now holds its text.</summary>
        Applied,
        /// <summary>Bytes that are not a whole record, set aside unread: the files are as the frame before left them.</summary>
        SetAside,
        /// <summary>A whole record that could not be applied (a full disk): the writer owes its files.</summary>
        Owed,
    }

    /// <summary>
    /// Finishes what a stop cut short, before anything reads a file of <paramref name="dataDirectory"/>:
    /// the record's temporary file (the record was never finished, so nothing after it began) is removed;
    /// a whole record is applied, each file written whole and the directory made durable, and then
    /// removed; anything else under the record's name is moved aside to NAME.corrupt. When the files
    /// cannot be written, <paramref name="owed"/> holds the record's files for the writer to write with
    /// its first frame, and the record stays. Throws the system's exception when the record cannot even
    /// be read.
    /// </summary>
    public static Found Recover(string dataDirectory, string recordName, out List<CommittedFile>? owed)
    {
        owed = null;
        var path = Path.Combine(dataDirectory, recordName);
        DataFiles.RemoveLeftoverTemp(path);
        var kind = Entries.KindOf(path);
        if (kind == EntryKind.None) return Found.None;
        if (kind != EntryKind.File) throw new NotAPlainFileException(path, kind);
        List<CommittedFile>? files = null;
        if (new FileInfo(path).Length <= MaxBytes) files = TryDecode(File.ReadAllBytes(path));
        if (files == null)
        {
            var aside = DataFiles.MoveAside(path);
            Log.Info($"set aside {TextQuote.QuotePath(aside)}: the record of a frame's saves that never became whole; the saves are as the frame before left them");
            return Found.SetAside;
        }
        try
        {
            foreach (var file in files) DataFiles.WriteAllText(Path.Combine(dataDirectory, file.Name), file.Text, syncDirectory: false);
            DataFiles.SyncDirectory(dataDirectory);
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"cannot finish the saves of a frame cut short ({DataFiles.Reason(e)}); they are written with the next save");
            owed = files;
            return Found.Owed;
        }
        Log.Info($"finished the saves of a frame cut short: {string.Join(", ", files.Select(f => f.Name))}");
        return Found.Applied;
    }
}
