// Times sprite quads drawn by the software rasterizer in a few pipeline set-ups, to find which one takes its fast
// 8-bit path for textured rectangles and what that saves per pixel. Run under Xvfb: bench/linear-probe/run.sh.
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

const int W = 720, H = 1280, Side = 128, Quads = 300;
// Number of timed frames per case, taken from FRAMES; the loop draws five more in front of them
// that are not counted.
var Frames = int.Parse(Environment.GetEnvironmentVariable("FRAMES") ?? "15", System.Globalization.CultureInfo.InvariantCulture);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// Creates the OpenGL context, which the texture, shader and framebuffer calls below all need.
Raylib.InitWindow(W, H, "linear probe");
Console.WriteLine($"window depth bits: {Gl.WindowDepthBits()}");

var straight = SpritePixels(premultiplied: false);
var premul = SpritePixels(premultiplied: true);
// One picture in four uploads: Swap reorders the bytes to match the BGRA upload, so both orders
// sample to the same colours. The case loop builds the "-pm" keys itself, so they must keep that
// suffix.
var textures = new Dictionary<string, Texture2D>
{
    ["rgba"] = Upload(straight, Gl.RGBA), ["bgra"] = Upload(Swap(straight), Gl.BGRA),
    ["rgba-pm"] = Upload(premul, Gl.RGBA), ["bgra-pm"] = Upload(Swap(premul), Gl.BGRA),
};
const string Vs = """
    #version 330
    in vec3 vertexPosition; in vec2 vertexTexCoord; in vec4 vertexColor;
    out vec2 fragTexCoord; out vec4 fragColor;
    uniform mat4 mvp;
    void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
    """;
// The keys are the shader words of a case. Null stands for raylib's default shader, for which the
// loop never enters shader mode.
var shaders = new Dictionary<string, Shader?>
{
    ["default"] = null,
    ["tex"] = Raylib.LoadShaderFromMemory(Vs, """
        #version 330
        in vec2 fragTexCoord; uniform sampler2D texture0; out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """),
    ["tex-smooth"] = Raylib.LoadShaderFromMemory(Vs.Replace("out vec2 fragTexCoord", "smooth out vec2 fragTexCoord"), """
        #version 330
        smooth in vec2 fragTexCoord; uniform sampler2D texture0; out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """),
    ["tex-120"] = Raylib.LoadShaderFromMemory("""
        #version 120
        attribute vec3 vertexPosition; attribute vec2 vertexTexCoord; attribute vec4 vertexColor;
        varying vec2 fragTexCoord; uniform mat4 mvp;
        void main() { fragTexCoord = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """, """
        #version 120
        varying vec2 fragTexCoord; uniform sampler2D texture0;
        void main() { gl_FragColor = texture2D(texture0, fragTexCoord); }
        """),
    ["tex*tint"] = Raylib.LoadShaderFromMemory(Vs, """
        #version 330
        in vec2 fragTexCoord; uniform sampler2D texture0; uniform vec4 tint; out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * tint; }
        """),
};
// Of these shaders just "tex*tint" declares the uniform; for the others the location is -1 and
// nothing is set. The value stays with the shader program, so setting it once serves every frame.
foreach (var s in shaders.Values)
{
    if (s is not { } sh) continue;
    var loc = Raylib.GetShaderLocation(sh, "tint");
    if (loc >= 0) Raylib.SetShaderValue(sh, loc, new Vector4(1f, 1f, 1f, 0.75f), ShaderUniformDataType.Vec4);
}
var fbo = Raylib.LoadRenderTexture(W, H);
var canvas = ColorOnlyTarget(W, H, bgra: false);
var canvasBgra = ColorOnlyTarget(W, H, bgra: true);

// CHECK=1 compares pixels instead of timing. It stands after the set-up because Check draws with
// the textures and the canvas made above.
if (Environment.GetEnvironmentVariable("CHECK") == "1") { Check(); Raylib.CloseWindow(); return; }

// A case: "drawn target shader texture blending filter placing". Drawn: quads (raylib's indexed quads) or
// triangles (six vertices each, no index buffer); target: window (with the depth buffer GLFW gives it), fbo
// (raylib's render texture, also with depth), canvas (colour only, as the game's), canvas-bgra; blending: straight
// (as the game), premul (ONE, ONE_MINUS_SRC_ALPHA) or none; placing: aligned, scaled (0.68) or turned (12 degrees).
const string DefaultCases = """
    quads window default rgba straight bilinear aligned
    quads window default rgba straight bilinear scaled
    quads window default rgba straight bilinear turned
    quads window default rgba straight nearest aligned
    quads window tex rgba straight bilinear aligned
    quads window tex*tint rgba straight bilinear aligned
    quads window tex rgba premul bilinear aligned
    quads window tex bgra premul bilinear aligned
    quads window tex bgra premul nearest aligned
    quads window tex bgra none nearest aligned
    quads canvas default rgba straight bilinear aligned
    quads canvas tex bgra premul bilinear aligned
    quads canvas tex bgra premul nearest aligned
    quads canvas tex bgra none nearest aligned
    quads canvas-bgra tex bgra premul nearest aligned
    quads canvas-bgra tex bgra none nearest aligned
    triangles window default rgba straight bilinear aligned
    triangles canvas tex bgra premul bilinear aligned
    triangles canvas-bgra tex bgra premul nearest aligned
    triangles canvas-bgra tex bgra none nearest aligned
    triangles canvas-bgra tex-120 bgra none nearest aligned
    """;
// CASES replaces the whole default list; its cases may be separated by semicolons as well as line
// breaks, which suits a one-line environment variable.
var cases = (Environment.GetEnvironmentVariable("CASES") ?? DefaultCases)
    .Split(['\n', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
var rows = new List<string>();
foreach (var line in cases)
{
    var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
    // A case with the wrong number of words is reported and skipped, and the others still run. An
    // unknown shader or texture word, by contrast, throws at the lookups below.
    if (p.Length != 7) { Console.Error.WriteLine($"linear probe: bad case \"{line}\""); continue; }
    var (drawn, target, sname, tname, blend, f, placing) = (p[0], p[1], p[2], p[3], p[4], p[5], p[6]);
    var shader = shaders[sname];
    // Straight blending takes the plain texture, while premul and none take the premultiplied one:
    // "bgra" with "premul" looks up "bgra-pm". The case names the texture without the suffix.
    var tex = textures[blend == "straight" ? tname : tname + "-pm"];
    Raylib.SetTextureFilter(tex, f == "nearest" ? TextureFilter.Point : TextureFilter.Bilinear);
    Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    // The default value has Id 0, which the loop below reads as drawing into the window; any
    // target word not listed here ends up there too.
    var into = target switch { "fbo" => fbo, "canvas" => canvas, "canvas-bgra" => canvasBgra, _ => default };
    var times = new List<double>();
    double pixels = 0;
    // The first five frames warm up the pipeline and are left out of the times.
    for (var frame = 0; frame < Frames + 5; frame++)
    {
        if (into.Id != 0) Raylib.BeginTextureMode(into); else Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(40, 60, 90, 255));
        // The clear is flushed and waited for before the clock starts, so its cost does not fall
        // into the measured time.
        Rlgl.DrawRenderBatchActive();
        Gl.Finish();
        var sw = Stopwatch.StartNew();
        // The factors must be set before BeginBlendMode, which applies them when the custom mode
        // is chosen.
        if (blend == "premul") Rlgl.SetBlendFactorsSeparate(Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        else Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        // Comes after BeginBlendMode so that blending is off while the sprites are drawn; the
        // factors then have no effect. It is turned on again once the batch is flushed.
        if (blend == "none") Rlgl.DisableColorBlend();
        if (shader is { } sh) Raylib.BeginShaderMode(sh);
        Rlgl.DisableBackfaceCulling();
        pixels = 0;
        // The fixed seed gives the same positions in every frame and every case, so overlap and
        // clipping do not differ between the rows compared.
        var rnd = new Random(7);
        for (var i = 0; i < Quads; i++)
        {
            var x = rnd.Next(0, W - Side);
            var y = rnd.Next(0, H - Side);
            var scale = placing == "scaled" ? 0.68f : 1f;
            var rot = placing == "turned" ? 12f : 0f;
            var size = Side * scale;
            // TexturedRect knows no rotation, so a turned sprite goes through DrawTexturePro
            // whatever the case's first word. There the destination names the pivot, and adding
            // half the size to both it and the origin turns the sprite about its centre while an
            // unturned one keeps its corner at x, y.
            if (drawn == "triangles" && rot == 0f) TexturedRect(tex, x, y, size);
            else Raylib.DrawTexturePro(tex, new Rectangle(0, 0, Side, Side), new Rectangle(x + size / 2, y + size / 2, size, size),
                new Vector2(size / 2, size / 2), rot, Color.White);
            // Counts the full square, transparent corners and overlaps included: 300 aligned
            // sprites of 128 by 128 make 4915200 pixels a frame.
            pixels += size * size;
        }
        if (shader is not null) Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        // Raylib only collects vertices until a flush, and OpenGL may return before the work is
        // done; the flush and Finish put the real drawing inside the timed span. Blending is
        // enabled again after the flush, or a "none" case could still be blended.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Gl.Finish();
        sw.Stop();
        if (frame >= 5) times.Add(sw.Elapsed.TotalNanoseconds);
        // Ending the frame lies outside the stopwatch, so presenting the window is not counted.
        if (into.Id != 0) Raylib.EndTextureMode(); else Raylib.EndDrawing();
    }
    // After sorting, the middle entry is the median, index 7 of 15, which a few slow frames barely
    // move. Divided by the pixels of one frame, 9830400 ns over 4915200 pixels prints as 2.00.
    times.Sort();
    rows.Add($"| {drawn} | {target} | {sname} | {tname} | {blend} | {f} | {placing} | {times[times.Count / 2] / pixels:F2} |");
}
Console.WriteLine($"LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(default)"} LP_PERF={Environment.GetEnvironmentVariable("LP_PERF") ?? ""}, {Quads} sprites of {Side}x{Side} a frame, median of {Frames} frames");
Console.WriteLine("| drawn as | target | shader | texture | blending | filter | placing | ns per sprite pixel |");
Console.WriteLine("|---|---|---|---|---|---|---|---|");
foreach (var r in rows) Console.WriteLine(r);
Raylib.CloseWindow();

// Draws the same sprites both ways into the canvas and compares the pixels read back.
void Check()
{
    var tex = textures["rgba"];
    foreach (var f in new[] { TextureFilter.Bilinear, TextureFilter.Point })
    foreach (var scale in new[] { 1f, 0.68f, 1.37f })
    {
        Raylib.SetTextureFilter(tex, f);
        var images = new Image[2];
        // Way 0 draws with DrawTexturePro and way 1 with TexturedRect; target, blending and
        // positions are equal, so a difference can come only from how the rectangle is submitted.
        for (var way = 0; way < 2; way++)
        {
            Raylib.BeginTextureMode(canvas);
            Raylib.ClearBackground(new Color(40, 60, 90, 255));
            Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Rlgl.DisableBackfaceCulling();
            for (var i = 0; i < 12; i++)
            {
                // The fractional steps put the sprites at varied subpixel offsets, where edge
                // coverage and texture sampling are most likely to round differently.
                float x = 20 + i * 50.3f, y = 30 + i * 61.7f, size = Side * scale;
                if (way == 1) TexturedRect(tex, x, y, size);
                else Raylib.DrawTexturePro(tex, new Rectangle(0, 0, Side, Side), new Rectangle(x, y, size, size), Vector2.Zero, 0f, Color.White);
            }
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            // Read after EndTextureMode, which flushes the pending sprites into the canvas;
            // reading earlier could miss them.
            images[way] = Raylib.LoadImageFromTexture(canvas.Texture);
        }
        int differing = 0, worst = 0;
        for (var y = 0; y < H; y++)
        for (var x = 0; x < W; x++)
        {
            var a = Raylib.GetImageColor(images[0], x, y);
            var b = Raylib.GetImageColor(images[1], x, y);
            // The largest difference among the four channels: (10, 20, 30, 255) against (10, 23,
            // 29, 255) gives 3. The pixel counts once in differing, and worst keeps the maximum
            // over the image.
            var d = Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Max(Math.Abs(a.B - b.B), Math.Abs(a.A - b.A)));
            if (d > 0) differing++;
            worst = Math.Max(worst, d);
        }
        Console.WriteLine($"filter {f}, scale {scale}: {differing} pixels differ, by at most {worst}");
    }
}

// Two triangles of six vertices: rlgl draws triangles without an index buffer.
static void TexturedRect(Texture2D tex, float x, float y, float size)
{
    // rlgl starts a draw with the default texture when the mode changes: the texture goes after Begin.
    Rlgl.Begin(DrawMode.Triangles);
    Rlgl.SetTexture(tex.Id);
    Rlgl.Color4ub(255, 255, 255, 255);
    // Corners are given in units of the sprite, and both triangles share the diagonal from (0, 0)
    // to (1, 1), so together they cover the square once.
    Vertex(0, 0); Vertex(0, 1); Vertex(1, 1);
    Vertex(0, 0); Vertex(1, 1); Vertex(1, 0);
    Rlgl.End();
    Rlgl.SetTexture(0);

    void Vertex(float u, float v)
    {
        // The texture coordinate goes first because rlgl stores the current one with each vertex.
        // The same u and v also place the corner: with size 128, (1, 0) lands at x + 128, y.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x + u * size, y + v * size);
    }
}

// A render target with a colour texture only, as the game's canvas: no depth buffer bound.
static unsafe RenderTexture2D ColorOnlyTarget(int width, int height, bool bgra)
{
    var id = Rlgl.LoadFramebuffer();
    Rlgl.EnableFramebuffer(id);
    uint texture;
    if (bgra)
    {
        // Raylib's pixel formats have no BGRA, so this texture is made with direct OpenGL calls.
        // The null data pointer reserves the storage without filling it.
        Gl.GenTextures(1, &texture);
        Gl.BindTexture(Gl.Texture2D, texture);
        Gl.TexImage2D(Gl.Texture2D, 0, Gl.RGBA8, width, height, 0, Gl.BGRA, Gl.UnsignedByte, null);
        Gl.BindTexture(Gl.Texture2D, 0);
    }
    else texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
    Rlgl.FramebufferAttach(id, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
    Rlgl.DisableFramebuffer();
    // The depth texture is left at its default with Id 0, as none was attached. Id must not be 0
    // here, since the case loop takes that for the window.
    return new RenderTexture2D { Id = id, Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } };
}

static byte[] SpritePixels(bool premultiplied)
{
    var p = new byte[Side * Side * 4];
    for (var y = 0; y < Side; y++)
    for (var x = 0; x < Side; x++)
    {
        // Measures from the pixel's centre, so the disc is symmetric: with a side of 128, x = 63
        // gives -0.5 and x = 64 gives 0.5.
        var dx = x + 0.5f - Side / 2f; var dy = y + 0.5f - Side / 2f;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        // Opaque up to 59 pixels from the centre and transparent from 60 on, with a one-pixel soft
        // edge between: a distance of 59.25 gives 0.75.
        var a = Math.Clamp(60f - d, 0f, 1f);
        var shade = Math.Clamp(1f - d / 80f, 0f, 1f);
        var i = (y * Side + x) * 4;
        // With shade between 0 and 1 the channels reach at most 250, 160 and 200, so the casts to
        // byte cannot overflow.
        float r = 80 + 170 * shade, g = 40 + 120 * shade, b = 200 * shade;
        if (premultiplied) { r *= a; g *= a; b *= a; }
        p[i] = (byte)r; p[i + 1] = (byte)g; p[i + 2] = (byte)b; p[i + 3] = (byte)(a * 255);
    }
    return p;
}

// Exchanges red and blue in each pixel, so 1, 2, 3, 4 becomes 3, 2, 1, 4. It works on a copy
// because the caller uploads the unswapped array as well.
static byte[] Swap(byte[] rgba)
{
    var o = (byte[])rgba.Clone();
    for (var i = 0; i < o.Length; i += 4) (o[i], o[i + 2]) = (o[i + 2], o[i]);
    return o;
}

// Expects exactly Side * Side * 4 bytes in the order that format names. No filter is set, and
// OpenGL's default one needs mipmaps this texture lacks, so a filter must be chosen before
// drawing, as both the case loop and Check do.
static unsafe Texture2D Upload(byte[] pixels, int format)
{
    uint id;
    Gl.GenTextures(1, &id);
    Gl.BindTexture(Gl.Texture2D, id);
    // The array is pinned just for this call, which is enough because glTexImage2D has read the
    // data by the time it returns.
    fixed (byte* p = pixels) Gl.TexImage2D(Gl.Texture2D, 0, Gl.RGBA8, Side, Side, 0, format, Gl.UnsignedByte, p);
    Gl.BindTexture(Gl.Texture2D, 0);
    return new Texture2D { Id = id, Width = Side, Height = Side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
}

static unsafe partial class Gl
{
    public const int Texture2D = 0x0DE1, RGBA = 0x1908, BGRA = 0x80E1, RGBA8 = 0x8058, UnsignedByte = 0x1401;
    [LibraryImport("libGL.so.1", EntryPoint = "glGenTextures")] public static partial void GenTextures(int n, uint* ids);
    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")] public static partial void BindTexture(int target, uint id);
    [LibraryImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    public static partial void TexImage2D(int target, int level, int internalFormat, int w, int h, int border, int format, int type, void* data);
    /// <summary>
    /// Blocks until the commands issued so far are complete, which is what makes the stopwatch
    /// readings cover the drawing.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")] public static partial void Finish();
    [LibraryImport("libGL.so.1", EntryPoint = "glGetFramebufferAttachmentParameteriv")]
    private static partial void GetFramebufferAttachmentParameteriv(int target, int attachment, int name, int* value);

    // The window's own framebuffer: the driver's fast path for rectangles needs it without a depth buffer.
    public static int WindowDepthBits()
    {
        int bits;
        // Asks about the framebuffer bound at this moment, so it has to run while the window's own
        // is bound, before a render target is entered.
        GetFramebufferAttachmentParameteriv(0x8D40, 0x1801, 0x8216, &bits);
        return bits;
    }
}
