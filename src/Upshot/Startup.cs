using Upshot.Engine;
using Upshot.Game;

namespace Upshot;

/// <summary>
/// What the app makes sure of before it touches the data directory: the command line, the script it
/// names and the files the run will write. Whatever is wrong stops the app with one line before any
/// window opens or any game frame runs, and always the same fault first when there are several: the
/// arguments, the script, how the options go together, the scene, then the files to write.
/// </summary>
public static class Startup
{
    /// <summary>The largest script read; a bigger "script" is some other file (or a device that never ends).</summary>
    public const int MaxScriptBytes = 16 << 20;

    /// <summary>
    /// <paramref name="sceneNames"/>, when given, are the scenes a --scene may name (the app checks the
    /// scene against its host instead); <paramref name="stdin"/> is where a script of '-' is read from
    /// (standard input when null).
    /// </summary>
    public static ParseOutcome ReadCommandLine(IReadOnlyList<string> args, IEnumerable<string>? sceneNames = null, TextReader? stdin = null)
    {
        var outcome = CommandLine.Parse(args);
        if (outcome.Options is not Options o) return outcome;

        if (o.ScriptSource != null)
        {
            var script = ReadScript(o.ScriptSource, stdin);
            if (script.Error != null) return ParseOutcome.Fail(script.Error);
            if (o.Headless)
            {
                foreach (var action in script.Actions)
                    if (action is ScriptAction.Screenshot)
                        return ParseOutcome.Fail($"{ScriptName(o.ScriptSource)}:{action.LineNumber}: screenshot needs a window; it cannot run with --headless");
            }
            o = o with { Script = script.Actions };
        }

        outcome = CommandLine.Complete(o);
        if (outcome.Options is not Options complete) return outcome;
        if (sceneNames != null && CommandLine.CheckScene(complete.Scene, sceneNames) is string sceneError) return ParseOutcome.Fail(sceneError);
        if (WhyOutputUnwritable(complete) is string cannot) return ParseOutcome.Fail(cannot);
        return ParseOutcome.Run(complete);
    }

    /// <summary>The script's actions, or the one line that says why it cannot be read or what is wrong in it.</summary>
    static ParsedScript ReadScript(string source, TextReader? stdin)
    {
        string text;
        try
        {
            if (source == "-") text = ReadCapped(stdin ?? Console.In);
            else
                using (var file = new StreamReader(source, System.Text.Encoding.UTF8)) text = ReadCapped(file);
        }
        catch (Exception e) when (DataFiles.IsFileError(e))
        {
            return new ParsedScript([], $"cannot read script {TextQuote.QuotePath(source)}: {DataFiles.Reason(e)}");
        }
        return ScriptParser.Parse(text, ScriptName(source));
    }

    /// <summary>The script as its messages name it.</summary>
    static string ScriptName(string source) => source == "-" ? "standard input" : TextQuote.Escape(source, 240);

    static string ReadCapped(TextReader reader)
    {
        var text = new System.Text.StringBuilder();
        var chunk = new char[64 * 1024];
        for (int n; (n = reader.Read(chunk, 0, chunk.Length)) > 0;)
        {
            text.Append(chunk, 0, n);
            if (text.Length > MaxScriptBytes) throw new IOException($"it is larger than {MaxScriptBytes >> 20} MB, which no script of taps is");
        }
        return text.ToString();
    }

    /// <summary>
    /// Last, once nothing else is wrong, since trying a path out can make its directory: the files the run
    /// will write are found unwritable now, not after a whole game has been played.
    /// </summary>
    static string? WhyOutputUnwritable(Options o)
    {
        if (o.Script != null && !o.Headless)
        {
            foreach (var action in o.Script)
                if (action is ScriptAction.Screenshot shot && DataFiles.WhyNotWritable(shot.Path) is string cannot)
                    return $"{ScriptName(o.ScriptSource!)}:{action.LineNumber}: cannot write the screenshot {TextQuote.QuotePath(shot.Path)}: {cannot}";
        }
        if (o.RecordPath != null && DataFiles.WhyNotWritable(o.RecordPath) is string noRecord)
            return $"cannot write --record {TextQuote.QuotePath(o.RecordPath)}: {noRecord}";
        if (o.StateOut != null && DataFiles.WhyNotWritable(o.StateOut) is string noState)
            return $"cannot write --state-out {TextQuote.QuotePath(o.StateOut)}: {noState}";
        return null;
    }
}
