using System.Numerics;
using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>Measures text with the very fonts <see cref="RaylibRenderer"/> draws it with.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly FontSet _fonts;

    internal RaylibTextMeasurer(FontSet fonts) => _fonts = fonts;

    /// <summary>Width of the longest line and the height of all lines (see <see cref="FontSet.LineSpacing"/>).</summary>
    public Vector2 Measure(string text, float fontSize) =>
        string.IsNullOrEmpty(text) || !(fontSize > 0f) ? new Vector2(0f, Math.Max(0f, fontSize) * FontSet.LineSpacing) : _fonts.Measure(text, fontSize);
}
