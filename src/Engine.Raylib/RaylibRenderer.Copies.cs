using Engine.Logging;
using Raylib_cs;

namespace Engine.RaylibBackend;

public sealed unsafe partial class RaylibRenderer
{
    // Opaque copies (the base layer into the redrawn boxes, the canvas into the window) are drawn white and only
    // need the texel. raylib's own shader also multiplies it by the vertex colour and a uniform, and the software
    // rasterizer pays for that in every pixel: about a fifth of a copy (bench/linear-probe). The result is the same
    // to the bit, since both factors are exactly one.
    private static ReadOnlySpan<byte> CopyFragmentShader => """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """u8;

    private Shader _copyShader;
    private bool _copyShaderTried;

    /// <summary>Starts drawing opaque copies; a shader switch flushes the batch, so call it once around them all.</summary>
    private void BeginCopies()
    {
        if (!_copyShaderTried)
        {
            _copyShaderTried = true;
            Shader shader;
            // The UTF-8 literal ends in a zero byte; no vertex code takes raylib's own.
            fixed (byte* fragment = CopyFragmentShader) shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fragment);
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
                Log.Warning("RaylibRenderer: the copy shader did not compile; copies keep the default shader");
            else
                _copyShader = shader;
        }
        if (_copyShader.Id != 0) Raylib.BeginShaderMode(_copyShader);
    }

    private void EndCopies()
    {
        if (_copyShader.Id != 0) Raylib.EndShaderMode();
    }

    private void UnloadCopyShader()
    {
        if (_copyShader.Id != 0) Raylib.UnloadShader(_copyShader);
        _copyShader = default;
    }
}
