/*
 * Turns a SettingsData into one JSON object and back, as the settings branch of SaveJson.Write and
 * TryRead. The member names in the two methods must match exactly, since a name the reader does
 * not know is skipped and its value lost.
 */
using System.Text;

namespace AdditionalLibrary;

/// <summary>The compact JSON of the settings, in the same style as the other records.</summary>
static partial class SaveJson
{
    static void WriteSettings(StringBuilder text, SettingsData s)
    {
        text.Append("{\"sound\":").Append(s.sound ? "true" : "false");
        text.Append(",\"volume\":");
        Append(text, s.volume);
        text.Append(",\"fullscreen\":").Append(s.fullscreen ? "true" : "false");
        // Without a window place the four members are left out together, and reading then leaves
        // those fields as the new SettingsData set them.
        if (s.HasWindow)
        {
            text.Append(",\"windowX\":");
            Append(text, s.windowX);
            text.Append(",\"windowY\":");
            Append(text, s.windowY);
            text.Append(",\"windowWidth\":");
            Append(text, s.windowWidth);
            text.Append(",\"windowHeight\":");
            Append(text, s.windowHeight);
        }
        text.Append('}');
    }

    static SettingsData ReadSettings(Reader r)
    {
        var s = new SettingsData();
        // One bit per member: a second "volume" finds bit 2 already set, so Once reports the
        // earlier value as dropped.
        int seen = 0;
        r.Object(1, name =>
        {
            switch (name)
            {
                case "sound": r.Once(ref seen, 1); s.sound = r.Bool(); break;
                case "volume": r.Once(ref seen, 2); s.volume = r.Int(); break;
                case "fullscreen": r.Once(ref seen, 4); s.fullscreen = r.Bool(); break;
                case "windowX": r.Once(ref seen, 8); s.windowX = r.Int(); break;
                case "windowY": r.Once(ref seen, 16); s.windowY = r.Int(); break;
                case "windowWidth": r.Once(ref seen, 32); s.windowWidth = r.Int(); break;
                case "windowHeight": r.Once(ref seen, 64); s.windowHeight = r.Int(); break;
                default: r.SkipUnknown(1); break;
            }
        });
        return s;
    }
}
