using Upshot.Engine;
using Upshot.Game.Text;

namespace Upshot.Game.Tests.Text;

public class NativeNumberTests
{
    [Theory]
    [InlineData("1,234")]
    [InlineData("۱۲۳")]
    [InlineData("")]
    public void ToNativeNumber_returns_its_input_and_logs_one_TODO_per_call(string input)
    {
        // The log outlives a test, so the counts below must start from nothing.
        Log.Clear();

        string first = input.ToNativeNumber();
        Assert.Equal(new[] { "TODO" }, Log.Lines(LogLevel.Error));

        string second = input.ToNativeNumber();
        Assert.Equal(new[] { "TODO", "TODO" }, Log.Lines(LogLevel.Error));

        Assert.Equal(input, first);
        Assert.Equal(input, second);
    }
}
