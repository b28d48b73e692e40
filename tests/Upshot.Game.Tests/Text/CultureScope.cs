using System.Globalization;

namespace Upshot.Game.Tests.Text;

/// <summary>Sets the current culture for the length of a using block and puts the old one back.</summary>
sealed class CultureScope : IDisposable
{
    readonly CultureInfo _previous = CultureInfo.CurrentCulture;

    /// <param name="name">A culture name; empty for the invariant culture.</param>
    public CultureScope(string name) : this(new CultureInfo(name)) { }

    public CultureScope(CultureInfo culture) => CultureInfo.CurrentCulture = culture;

    public void Dispose() => CultureInfo.CurrentCulture = _previous;
}
