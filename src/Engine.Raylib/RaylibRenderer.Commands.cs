using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;
using EngineColor = Engine.Rendering.Color;

namespace Engine.RaylibBackend;

public sealed unsafe partial class RaylibRenderer
{
    private void DrawSprite(in DrawCommand c)
    {
        if (c.Sprite == null || c.Color.A <= 0f) return;
        var entry = TextureFor(c.Sprite);
        var texture = entry.Texture;
        if (texture.Id == 0 || entry.Visible.IsEmpty) return;
        var size = c.Size;
        var origin = c.Origin;
        var flipX = c.FlipX;
        var flipY = c.FlipY;
        // A negative size is a mirror; raylib would cull the inside-out quad instead.
        if (size.X < 0) { size.X = -size.X; origin.X = -origin.X; flipX = !flipX; }
        if (size.Y < 0) { size.Y = -size.Y; origin.Y = -origin.Y; flipY = !flipY; }
        // Mirror about the pivot, as a negative scale would.
        if (flipX) origin.X = size.X - origin.X;
        if (flipY) origin.Y = size.Y - origin.Y;
        // Only the quad's visible part: the pivot stays on the same point of the sprite, so every pixel left is
        // where the whole quad would put it.
        var v = entry.Visible;
        var perTexelX = size.X / texture.Width;
        var perTexelY = size.Y / texture.Height;
        var skipX = (flipX ? texture.Width - v.X1 : v.X0) * perTexelX;
        var skipY = (flipY ? texture.Height - v.Y1 : v.Y0) * perTexelY;
        var w = v.X1 - v.X0;
        var h = v.Y1 - v.Y0;
        var source = new Rectangle(v.X0, v.Y0, flipX ? -w : w, flipY ? -h : h);
        Raylib.DrawTexturePro(texture, source, new Rectangle(c.Position.X, c.Position.Y, w * perTexelX, h * perTexelY),
            new Vector2(origin.X - skipX, origin.Y - skipY), c.Rotation, ToRaylib(c.Color));
    }

    private void DrawCircle(in DrawCommand c)
    {
        var radius = c.Size.X;
        if (c.Thickness <= 0f && radius >= MinDiscRadius && radius <= MaxDiscRadius && float.IsFinite(c.Position.X + c.Position.Y))
        {
            DrawDisc(c.Position, radius, c.Color);
            return;
        }
        _mesh.Clear();
        _mesh.Circle(c.Position, c.Size.X, c.Thickness);
        EmitMesh(c.Color, Vector2.Zero, 0f);
    }

    // ---- discs ----------------------------------------------------------------------------------------------

    // Small filled circles are drawn as one quad of a pre-painted disc: a feathered triangle fan costs the
    // software rasterizer dozens of thin triangles, a quad two. Each disc texture is picked so that it is shown at
    // half to full size, where bilinear filtering keeps its one-texel rim a smooth edge of about a pixel, as the
    // fan's is. Larger circles keep the fan (a texture would blur their edge).
    private const float MinDiscRadius = 2f;
    private const float MaxDiscRadius = 31f;
    private static readonly int[] DiscSizes = [8, 16, 32, 64];
    private readonly Texture2D[] _discs = new Texture2D[4];

    private static float DiscRadius(int size) => size * 0.5f - 1f;

    private void DrawDisc(Vector2 centre, float radius, EngineColor color)
    {
        if (color.A <= 0f) return;
        // Picked by the radius on the canvas, which may hold fewer pixels than the logical size.
        var shown = radius * MathF.Max(BackingScale.X, BackingScale.Y);
        var k = 0;
        while (k < DiscSizes.Length - 1 && DiscRadius(DiscSizes[k]) < shown) k++;
        var texture = _discs[k];
        if (texture.Id == 0) texture = _discs[k] = PaintDisc(DiscSizes[k]);
        if (texture.Id == 0) return;
        var side = DiscSizes[k] * radius / DiscRadius(DiscSizes[k]);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(centre.X - side * 0.5f, centre.Y - side * 0.5f, side, side), Vector2.Zero, 0f, ToRaylib(color));
    }

    /// <summary>White with the disc's coverage in alpha, the edge at <see cref="DiscRadius"/> texels from the centre.</summary>
    internal static byte[] DiscPixels(int size)
    {
        var pixels = new byte[size * size * 4];
        var centre = size * 0.5f;
        var r = DiscRadius(size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - centre;
                var dy = y + 0.5f - centre;
                var coverage = Math.Clamp(r + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(coverage * 255f + 0.5f);
            }
        }
        return pixels;
    }

    private static Texture2D PaintDisc(int size)
    {
        var pixels = DiscPixels(size);
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0)
        {
            Log.Error($"RaylibRenderer: cannot upload the disc size=\"{size}\"");
            return texture;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private void DrawRect(in DrawCommand c, float radius)
    {
        _mesh.Clear();
        _mesh.Rect(c.Position, c.Size, radius, c.Thickness);
        EmitMesh(c.Color, c.Position + c.Origin, c.Rotation);
    }

    private void DrawPolyline(in DrawCommand c)
    {
        if (c.Points == null) return;
        var count = Math.Clamp(c.PointCount, 0, c.Points.Length);
        _mesh.Clear();
        _mesh.Polyline(c.Points.AsSpan(0, count), c.Thickness);
        EmitMesh(c.Color, Vector2.Zero, 0f);
    }

    private void EmitMesh(EngineColor color, Vector2 pivot, float rotationDegrees)
    {
        var vertices = _mesh.Vertices;
        var alpha = Clamp01(color.A) * _mesh.AlphaScale * 255f;
        if (vertices.IsEmpty || alpha <= 0f) return;
        var r = ToByte(color.R);
        var g = ToByte(color.G);
        var b = ToByte(color.B);
        var rotate = rotationDegrees != 0f;
        var (sin, cos) = MathF.SinCos(rotationDegrees * (MathF.PI / 180f));
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < vertices.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            var p = v.Position;
            if (rotate)
            {
                var d = p - pivot;
                p = new Vector2(pivot.X + d.X * cos - d.Y * sin, pivot.Y + d.X * sin + d.Y * cos);
            }
            Rlgl.Color4ub(r, g, b, (byte)(alpha * v.Alpha + 0.5f));
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || !(c.FontSize > 0f) || c.Color.A <= 0f) return;
        var size = c.FontSize;
        var font = _fonts.Pick(size, out var spacing);
        var tint = ToRaylib(c.Color);
        var lineHeight = size * FontSet.LineSpacing;
        var anchor = c.Position;
        var span = c.Text.AsSpan();
        var lineIndex = 0;
        while (true)
        {
            var end = span.IndexOf('\n');
            var line = FontSet.TrimReturn(end < 0 ? span : span[..end]);
            if (!line.IsEmpty)
            {
                var bytes = _fonts.Encode(line);
                fixed (byte* text = bytes)
                {
                    var dx = 0f;
                    if (c.Align != TextAlign.Left)
                    {
                        var width = Raylib.MeasureTextEx(font, (sbyte*)text, size, spacing).X;
                        dx = c.Align == TextAlign.Center ? -width * 0.5f : -width;
                    }
                    var dy = lineIndex * lineHeight;
                    if (c.Rotation == 0f)
                        Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(anchor.X + dx, anchor.Y + dy), size, spacing, tint);
                    else
                        Raylib.DrawTextPro(font, (sbyte*)text, anchor, new Vector2(-dx, -dy), c.Rotation, size, spacing, tint);
                }
            }
            lineIndex++;
            if (end < 0) break;
            span = span[(end + 1)..];
        }
    }

    private void PushClip(in DrawCommand c)
    {
        // Scissors are in canvas pixels.
        var rect = ToBacking(new PixelRect(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y));
        if (_clipDepth > 0) rect = rect.Intersect(_clips[_clipDepth - 1]);
        if (_clipDepth == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        _clips[_clipDepth++] = rect;
        Scissor(rect);
    }

    private void PopClip()
    {
        // The bottom of the stack is the frame's damaged area, never popped by a command.
        if (_clipDepth <= 1)
        {
            WarnClipBalance("RaylibRenderer: PopClip without a PushClip");
            return;
        }
        _clipDepth--;
        Scissor(_clips[_clipDepth - 1]);
    }

    private void WarnClipBalance(string message)
    {
        if (_warnedClipBalance) return;
        _warnedClipBalance = true;
        Log.Warning(message);
    }
}
