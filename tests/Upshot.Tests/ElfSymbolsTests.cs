/*
 * Checks that ElfSymbols.Read finds functions by name in the native library, along with the first
 * bytes of their code, and returns null for a file it cannot use. The first test needs the real
 * Linux library and is skipped without it; the second writes its own bad files.
 */
using Upshot.Window;

namespace Upshot.Tests;

/// <summary>The symbol table reader that finds the windowing layer's functions inside the native library.</summary>
public class ElfSymbolsTests
{
    static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [SkippableFact]
    public void Finds_the_unexported_functions_of_the_shipped_library_with_their_code()
    {
        Skip.IfNot(File.Exists(Library), "the Linux build of the native library is not in the test output");
        // The last name is asked for but does not exist, so Find must return null for it without
        // spoiling the rest of the table.
        string[] wanted = ["InitWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "NoSuchFunction"];
        var symbols = ElfSymbols.Read(Library, wanted, 16);
        Assert.NotNull(symbols);
        var set = symbols!.Find("glfwSetMouseButtonCallback");
        var init = symbols.Find("InitWindow");
        Assert.NotNull(set);
        Assert.NotNull(init);
        Assert.NotNull(symbols.Find("glfwGetCurrentContext"));
        Assert.Null(symbols.Find("NoSuchFunction"));
        Assert.Null(symbols.Find("glfwSetKeyCallback")); // found, but not asked for
        Assert.Equal(16, set!.Value.Start.Length);
        Assert.NotEqual(init!.Value.Value, set.Value.Value);
        Assert.False(set.Value.Start.AsSpan().SequenceEqual(init.Value.Start), "two functions should not start with the same bytes");
    }

    [Fact]
    public void A_file_that_is_no_such_library_gives_no_table()
    {
        using var dir = new TempDir();
        // The text is longer than a 64-byte header, so it has to be refused for its content and
        // not for its length.
        Assert.Null(ElfSymbols.Read(dir.Write("text.so", "not a library at all, but long enough to hold a header of sixty-four bytes"), ["InitWindow"], 16));
        // A missing file also gives null and not an exception.
        Assert.Null(ElfSymbols.Read(dir.File("missing.so"), ["InitWindow"], 16));
        if (File.Exists(Library))
        {
            // Cut short after its header: the section table it points to is not there.
            var cut = dir.File("cut.so");
            File.WriteAllBytes(cut, File.ReadAllBytes(Library)[..4096]);
            Assert.Null(ElfSymbols.Read(cut, ["InitWindow"], 16));
        }
    }
}
