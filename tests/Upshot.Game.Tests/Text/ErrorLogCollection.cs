namespace Upshot.Game.Tests.Text;

/// <summary>
/// Tests that count lines of the shared error log. They run on their own so that no other test
/// writes to the log between their Clear and their count.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ErrorLogCollection
{
    public const string Name = "Error log";
}
