/*
 * Runs the same text through JsonSerializer, set up by General, and through SaveJson, then
 * compares the two results as short strings in which "refused" stands for null. The theories feed
 * in documents for the three record types and for nesting depth, and the last test compares
 * written text instead. Apart from the depth verdict no expected result is spelled out, so the
 * general serializer is the reference and a change to General changes what SaveJson is held to.
 */
using System.Text.Json;
using AdditionalLibrary;

namespace Upshot.Game.Tests.State;

/// <summary>
/// The save files' own JSON reader and writer against the general serializer with the options the
/// saves were written with before: the same text out, and the same verdict (and the same values) on
/// every document in, valid, odd or broken, so that no save file that was read before is refused now
/// and none that was refused is read.
/// </summary>
public class SaveJsonTests
{
    /// <summary>
    /// IncludeFields matters because the serializer passes over public fields by default. The other
    /// settings repeat its defaults, which pins them: names match by exact case, quoted numbers,
    /// comments and trailing commas are refused.
    /// </summary>
    static readonly JsonSerializerOptions General = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNameCaseInsensitive = false,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>
    /// Only JsonException counts as a refusal; anything else thrown fails the test. The document
    /// null also deserializes to null, so it ends up as "refused" too.
    /// </summary>
    static T? GeneralRead<T>(string text) where T : class
    {
        try { return JsonSerializer.Deserialize<T>(text, General); }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Comparing text means the records need no equality of their own, and a failure shows the
    /// values side by side.
    /// </summary>
    static string Player(PlayerData? p) => p == null ? "refused" : $"{p.score} {p.bestScore} {p.diamond}";
    static string Progress(GameProgressData? g) => g == null ? "refused" : $"{g.LastGainedBlock} {g.LastDeletedBlockIndex} {g.NumOfGainedBlock}";
    /// <summary>
    /// Keeps three outcomes apart: a refused document, a record whose list is null, and an empty
    /// list, which gives an empty string.
    /// </summary>
    static string Lines(LineFormationData? l) =>
        l == null ? "refused" : l.lineData == null ? "no list" : string.Join(",", l.lineData.Select(d => $"{d.lineNum}:{d.blockValue}"));

    [Theory]
    [InlineData("{\"score\":12,\"bestScore\":40,\"diamond\":100}")]
    [InlineData(" {\n\t\"score\" : 12 ,\r\n \"diamond\":-3 } \n")]
    [InlineData("{}")]
    [InlineData("{\"score\":1,\"score\":2}")]
    [InlineData("{\"\\u0073core\":7,\"best\\/Score\":1}")]
    [InlineData("{\"Score\":7}")]
    [InlineData("{\"extra\":{\"a\":[1,2,{\"b\":null}],\"c\":\"x\\\"y\"},\"flag\":true,\"none\":null,\"f\":-1.5e3,\"diamond\":5}")]
    [InlineData("{\"score\":2147483647,\"bestScore\":-2147483648}")]
    [InlineData("{\"score\":2147483648}")]
    [InlineData("{\"score\":1.0}")]
    [InlineData("{\"score\":1e2}")]
    [InlineData("{\"score\":-0}")]
    [InlineData("{\"score\":01}")]
    [InlineData("{\"score\":+1}")]
    [InlineData("{\"score\":\"5\"}")]
    [InlineData("{\"score\":null}")]
    [InlineData("{\"score\":true}")]
    [InlineData("{\"score\":1,}")]
    [InlineData("{\"score\":1 /* note */}")]
    [InlineData("{\"score\":1}x")]
    [InlineData("{\"score\":1}{}")]
    [InlineData("{\"score\":1")]
    [InlineData("{'score':1}")]
    [InlineData("{score:1}")]
    [InlineData("{\"sc\tore\":1}")]
    [InlineData("{\"s\\qore\":1}")]
    [InlineData("{\"s\\u00zzre\":1}")]
    [InlineData("{\"extra\":tru}")]
    [InlineData("{\"extra\":-}")]
    [InlineData("{\"extra\":1.}")]
    [InlineData("{\"extra\":[1,]}")]
    [InlineData("[]")]
    [InlineData("5")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("   ")]
    public void A_player_file_is_read_exactly_as_the_general_serializer_reads_it(string text) =>
        Assert.Equal(Player(GeneralRead<PlayerData>(text)), Player(SaveJson.TryRead<PlayerData>(text)));

    [Theory]
    [InlineData("{\"LastGainedBlock\":256,\"LastDeletedBlockIndex\":-1,\"NumOfGainedBlock\":0}")]
    [InlineData("{\"LastDeletedBlockIndex\":3}")]
    [InlineData("{\"lastGainedBlock\":256}")]
    [InlineData("{\"LastGainedBlock\":[256]}")]
    public void A_progress_file_is_read_exactly_as_the_general_serializer_reads_it(string text) =>
        Assert.Equal(Progress(GeneralRead<GameProgressData>(text)), Progress(SaveJson.TryRead<GameProgressData>(text)));

    /// <summary>
    /// With lineData given twice the later list replaces the earlier one, so that case reads as
    /// "3:4" and not as both entries joined.
    /// </summary>
    [Theory]
    [InlineData("{\"lineData\":[{\"lineNum\":0,\"blockValue\":2},{\"lineNum\":4,\"blockValue\":64}]}")]
    [InlineData("{\"lineData\":[]}")]
    [InlineData("{\"lineData\":null}")]
    [InlineData("{}")]
    [InlineData("{\"lineData\":[{\"lineNum\":1}]}")]
    [InlineData("{\"lineData\":[{}, {\"blockValue\":8,\"x\":[[]]}]}")]
    [InlineData("{\"lineData\":[{\"lineNum\":0,\"blockValue\":2}],\"lineData\":[{\"lineNum\":3,\"blockValue\":4}]}")]
    [InlineData("{\"lineData\":[null]}")]
    [InlineData("{\"lineData\":[1]}")]
    [InlineData("{\"lineData\":[{\"lineNum\":0,\"blockValue\":2},]}")]
    [InlineData("{\"lineData\":{}}")]
    [InlineData("{\"lineData\":\"\"}")]
    public void A_line_file_is_read_exactly_as_the_general_serializer_reads_it(string text) =>
        Assert.Equal(Lines(GeneralRead<LineFormationData>(text)), Lines(SaveJson.TryRead<LineFormationData>(text)));

    [Theory]
    [InlineData(63, true)]
    [InlineData(64, false)]
    public void Nesting_is_refused_past_the_same_depth(int extraLevels, bool read)
    {
        // The outer object is itself one level, so 63 arrays reach depth 64, the serializer's
        // default limit, and 64 arrays go one past it.
        var text = "{\"extra\":" + new string('[', extraLevels) + new string(']', extraLevels) + ",\"score\":1}";
        Assert.Equal(Player(GeneralRead<PlayerData>(text)), Player(SaveJson.TryRead<PlayerData>(text)));
        // The comparison above would also hold if both readers were wrong in the same way, so the
        // verdict itself is checked here.
        Assert.Equal(read, SaveJson.TryRead<PlayerData>(text) != null);
    }

    [Fact]
    public void Every_record_is_written_as_the_general_serializer_writes_it()
    {
        // The fixed seed gives the same records on each run, so a failure can be repeated.
        var random = new Random(7);
        // About one draw in four lands on int.MinValue or the two values above it, which an even
        // spread would hardly ever hit.
        int Any() => random.Next(4) == 0 ? int.MinValue + random.Next(3) : random.Next(-1000, int.MaxValue);
        for (int i = 0; i < 50; i++)
        {
            var player = new PlayerData { score = Any(), bestScore = Any(), diamond = Any() };
            Assert.Equal(JsonSerializer.Serialize(player, General), SaveJson.Write(player));
            var progress = new GameProgressData { LastGainedBlock = Any(), LastDeletedBlockIndex = Any(), NumOfGainedBlock = Any() };
            Assert.Equal(JsonSerializer.Serialize(progress, General), SaveJson.Write(progress));
            var lines = new LineFormationData();
            // Draws zero to seven entries, so an empty list can come up as well.
            for (int n = random.Next(8); n > 0; n--) lines.lineData.Add(new LineFormationData.Data(random.Next(5), Any()));
            Assert.Equal(JsonSerializer.Serialize(lines, General), SaveJson.Write(lines));
        }
        // The loop above always has a list, so the null one gets its own case.
        var none = new LineFormationData { lineData = null! };
        Assert.Equal(JsonSerializer.Serialize(none, General), SaveJson.Write(none));
    }
}
