namespace Upshot.Engine.Tests;

public class DataFilesTests
{
    /// <summary>
    /// A save file reads as the runtime's own text reading would read it, whatever its bytes: the
    /// plain ASCII the game writes, and the files a text editor or a damaged disk leaves.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'1', (byte)'}', (byte)'\n' })]
    [InlineData(new byte[] { 0, 1, 0x1F, 0x7F, (byte)'x' })]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' })]
    [InlineData(new byte[] { 0xFF, 0xFE, (byte)'{', 0, (byte)'}', 0 })]
    [InlineData(new byte[] { 0xFE, 0xFF, 0, (byte)'{', 0, (byte)'}' })]
    [InlineData(new byte[] { (byte)'"', 0xC3, 0xA9, (byte)'"' })]
    [InlineData(new byte[] { (byte)'{', 0xFF, 0xC3, (byte)'}' })]
    [InlineData(new byte[] { 0xEF, 0xBB })]
    [InlineData(new byte[0])]
    public void A_file_reads_as_the_runtime_reads_text(byte[] bytes)
    {
        var path = Path.Combine(Path.GetTempPath(), "upshot-read-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, bytes);
        try
        {
            Assert.Equal(File.ReadAllText(path), DataFiles.ReadAllText(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
