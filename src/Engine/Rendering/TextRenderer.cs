using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Text in the world. <see cref="FontSize"/> is in world units, so the text zooms with the camera. The block is centred
/// vertically on the transform's position; horizontally it starts there (Left), centres on it, or ends there (Right).
/// Rotation is not applied.
/// </summary>
public sealed class TextRenderer : Renderer
{
    private static readonly ApproximateTextMeasurer BoundsMeasurer = new();
    private string? _measuredText;
    private float _measuredSize;
    private ITextMeasurer? _measuredWith;
    private Vector2 _measured;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 0.5f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;

    public override Bounds Bounds
    {
        get
        {
            var size = BoundsMeasurer.Measure(Text, FontSize * MathF.Abs(Transform.LossyScale.Y));
            var p = Transform.Position;
            var centreX = Alignment switch { TextAlign.Left => p.X + size.X * 0.5f, TextAlign.Right => p.X - size.X * 0.5f, _ => p.X };
            return new Bounds(new Vector3(centreX, p.Y, p.Z), new Vector3(size, 0f));
        }
    }

    private Vector2 Measure(ITextMeasurer measurer, float fontSize)
    {
        if (!ReferenceEquals(_measuredText, Text) || _measuredSize != fontSize || _measuredWith != measurer)
        {
            _measured = measurer.Measure(Text, fontSize);
            _measuredText = Text;
            _measuredSize = fontSize;
            _measuredWith = measurer;
        }
        return _measured;
    }

    protected internal override void Draw(in RenderView view, DrawList output)
    {
        var text = Text;
        if (string.IsNullOrEmpty(text) || Color.A <= 0f) return;
        var t = Transform;
        var pixels = view.ToPixels(FontSize * MathF.Abs(t.LossyScale.Y));
        if (pixels <= 0f) return;
        var size = Measure(view.TextMeasurer, pixels);
        var anchor = view.WorldToCanvas(t.Position);
        anchor.Y -= size.Y * 0.5f;
        output.Text(text, anchor, pixels, Color, Alignment);
    }
}
