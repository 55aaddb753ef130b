using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree, drawn as one renderer. Its world space is laid over the screen: with no
/// <see cref="WorldCamera"/> it is screen pixels (bottom-left, y up), with one it fills that camera's view. The
/// reference resolution scales the canvas units: the factor follows the screen's width (match 0), its height (1) or a
/// blend in between, so a layout made for 720 × 1280 keeps its proportions on any screen. Elements draw in hierarchy
/// order, later over earlier; canvases among themselves by <see cref="Renderer.SortingOrder"/>.
/// </summary>
public sealed class Canvas : Renderer
{
    public const int UILayer = 5;

    private long _drawnFrame = -1;

    public Vector2 ReferenceResolution { get; set; } = new(720f, 1280f);
    /// <summary>0 follows the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>The camera that draws this canvas and maps pointers onto it; none for a screen overlay.</summary>
    public Camera? WorldCamera { get; set; }
    /// <summary>The screen of an overlay canvas (a camera canvas uses its camera's).</summary>
    public IScreen Screen { get; set; } = Rendering.Screen.Default;

    public Canvas() => SortingLayerName = "UI";

    private IScreen ActiveScreen => WorldCamera != null ? WorldCamera.Screen : Screen;

    /// <summary>Canvas units per screen pixel are 1 / this.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = ActiveScreen;
            var w = screen.Width / Math.Max(1f, ReferenceResolution.X);
            var h = screen.Height / Math.Max(1f, ReferenceResolution.Y);
            var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, float.Lerp(MathF.Log2(w), MathF.Log2(h), m));
        }
    }

    /// <summary>The canvas's own rectangle in canvas units.</summary>
    public Vector2 Size => ActiveScreen.Size / ScaleFactor;

    public override Bounds Bounds
    {
        get
        {
            var l = RootLayout();
            var size = l.Size * l.Scale;
            return new Bounds(new Vector3(l.Origin + size * 0.5f, 0f), new Vector3(size, 0f));
        }
    }

    internal RectTransform.LayoutResult RootLayout()
    {
        var factor = ScaleFactor;
        var size = ActiveScreen.Size / factor;
        if (WorldCamera == null) return new RectTransform.LayoutResult(Vector2.Zero, new Vector2(factor), size);
        var origin = WorldCamera.ScreenToWorldPoint(Vector3.Zero);
        var unit = factor / WorldCamera.PixelsPerUnit;
        return new RectTransform.LayoutResult(new Vector2(origin.X, origin.Y), new Vector2(unit), size);
    }

    /// <summary>A screen point (pixels, bottom-left) in this canvas's world space.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        if (WorldCamera == null) return screen;
        var w = WorldCamera.ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>A point of this canvas's world space in screen pixels (bottom-left).</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        if (WorldCamera == null) return world;
        var s = WorldCamera.WorldToScreenPoint(new Vector3(world, 0f));
        return new Vector2(s.X, s.Y);
    }

    protected override void OnEnable() => CanvasRegistry.Add(this);
    protected override void OnDisable() => CanvasRegistry.Remove(this);

    protected internal override void Draw(in RenderView view, DrawList output)
    {
        if (WorldCamera != null)
        {
            if (view.Camera != WorldCamera) return;
        }
        else
        {
            // An overlay belongs to no camera: the first one that collects it this frame draws it.
            var frame = World?.Clock.FrameCount ?? -2;
            if (frame == _drawnFrame && frame >= 0) return;
            _drawnFrame = frame;
        }
        var context = new UIDrawContext(output, view, WorldCamera != null, view.TextMeasurer, World?.Clock.UnscaledTime ?? 0) { Frame = World?.Clock.FrameCount ?? -2 };
        DrawTree(SceneObject, ref context, Color.A);
    }

    private static void DrawTree(SceneObject obj, ref UIDrawContext context, float alpha) => DrawTree(obj, ref context, alpha, null, null);

    // Under a mask, each child's rectangle is placed from its parent's (no walk up to the canvas) and a child
    // wholly outside the mask is skipped with everything below it: a long list or grid costs its visible part.
    private static void DrawTree(SceneObject obj, ref UIDrawContext context, float alpha, RectTransform.LayoutResult? layout, RectTransform.LayoutResult? cull)
    {
        var components = obj.ComponentList;
        RectMask? mask = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup group when group.Enabled:
                    alpha *= group.Alpha;
                    break;
                case RectMask m when m.Enabled:
                    mask = m;
                    break;
                case Selectable s when s.Enabled:
                    s.RefreshState();
                    break;
            }
        }
        if (alpha <= 0.001f) return;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.Enabled && !g.IsDestroyed)
            {
                context.Alpha = alpha;
                g.DrawGraphic(ref context);
            }
        }
        if (mask != null)
        {
            var rect = RectTransform.Of(mask.SceneObject);
            var (min, size) = context.ToCanvasRect(rect);
            context.Output.PushClip(min, size);
            if (rect != null)
            {
                var l = layout ?? rect.Layout();
                layout = l;
                cull = cull is { } outer ? outer.Intersect(l) : l;
            }
        }
        var children = obj.Transform.ChildList;
        var culling = cull is { } c0;
        var clipMin = culling ? cull!.Value.Min : default;
        var clipMax = culling ? cull!.Value.Max : default;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            RectTransform.LayoutResult? childLayout = null;
            if (culling && RectTransform.Of(child) is { } childRect)
            {
                if (layout is { } pl)
                {
                    if (!childRect.MeetsIn(pl, clipMin, clipMax))
                    {
                        child.HiddenByMaskFrame = context.Frame;
                        continue;
                    }
                    childLayout = childRect.LayoutIn(pl);
                }
                else
                {
                    var cl = childRect.Layout();
                    if (!cl.Overlaps(cull!.Value))
                    {
                        child.HiddenByMaskFrame = context.Frame;
                        continue;
                    }
                    childLayout = cl;
                }
            }
            DrawTree(child, ref context, alpha, childLayout, cull);
        }
        if (mask != null) context.Output.PopClip();
    }
}

/// <summary>What a graphic needs to draw itself: the output list and the mapping from canvas world to canvas pixels.</summary>
public struct UIDrawContext
{
    private readonly RenderView _view;
    private readonly bool _throughCamera;

    internal UIDrawContext(DrawList output, in RenderView view, bool throughCamera, ITextMeasurer measurer, double time)
    {
        Output = output;
        _view = view;
        _throughCamera = throughCamera;
        Measurer = measurer;
        Time = time;
        Alpha = 1f;
    }

    public DrawList Output { get; }
    public ITextMeasurer Measurer { get; }
    /// <summary>Unscaled seconds, for caret blinking and the like.</summary>
    public double Time { get; }
    /// <summary>The product of the canvas groups above the graphic being drawn.</summary>
    public float Alpha { get; set; }
    internal long Frame { get; init; }

    /// <summary>Canvas pixels per world unit.</summary>
    public float PixelScale => _throughCamera ? _view.PixelsPerUnit : 1f;

    public Vector2 ToCanvas(Vector2 world) =>
        _throughCamera ? _view.WorldToCanvas(new Vector3(world, 0f)) : new Vector2(world.X, _view.CanvasSize.Y - world.Y);

    /// <summary>A rectangle transform's world rectangle as canvas pixels: top-left and size.</summary>
    public (Vector2 TopLeft, Vector2 Size) ToCanvasRect(RectTransform? rect)
    {
        if (rect == null) return (Vector2.Zero, Vector2.Zero);
        var (min, size) = rect.WorldRect;
        var topLeft = ToCanvas(new Vector2(min.X, min.Y + size.Y));
        return (topLeft, size * PixelScale);
    }

    public Color Tint(Color c) => c with { A = c.A * Alpha };
}

/// <summary>The enabled canvases of each world, for the pointer's raycast.</summary>
internal static class CanvasRegistry
{
    private static readonly ConditionalWeakTable<object, List<Canvas>> ByWorld = new();
    private static readonly object NoWorld = new();

    public static List<Canvas> For(World? world) => ByWorld.GetValue(world ?? NoWorld, static _ => new List<Canvas>());

    public static void Add(Canvas canvas)
    {
        var list = For(canvas.World);
        if (!list.Contains(canvas)) list.Add(canvas);
    }

    public static void Remove(Canvas canvas)
    {
        For(canvas.World).Remove(canvas);
    }
}
