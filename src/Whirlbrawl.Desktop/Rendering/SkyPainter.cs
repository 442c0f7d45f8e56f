using Raylib_cs;
using Color = Raylib_cs.Color;
using EngineColor = Whirlbrawl.Engine.Presentation.Color;

namespace Whirlbrawl.Desktop.Rendering;

/// <summary>
/// The camera's background colour, a little deeper at the top of the picture and paler towards
/// the horizon. The clear paints the horizon colour (and clears depth); one opaque, unblended
/// quad over the upper half carries the gradient.
/// </summary>
/// <remarks>
/// The quad's fragment shader only passes the interpolated vertex colour on. Raylib's default
/// shader would fetch its white texture and multiply by a uniform colour at every pixel of half
/// the screen; on a software GL that fetch was most of the pass, for the same colours.
/// </remarks>
internal sealed class SkyPainter : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;

        void main()
        {
            finalColor = fragColor;
        }
        """;

    private readonly Shader shader;

    public SkyPainter()
    {
        // Raylib's default vertex shader hands fragColor on.
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException("The sky shader did not compile (see whirlbrawl.log).");
        }
    }

    /// <summary>The colour at the top of the picture and the one from the middle down.</summary>
    public static (Color Top, Color Horizon) Colors(EngineColor sky)
    {
        var solid = sky with { A = 1f };
        return (UiRenderer.ToRaylib(solid * new EngineColor(0.82f, 0.86f, 0.94f)), UiRenderer.ToRaylib(EngineColor.Lerp(solid, EngineColor.White, 0.25f)));
    }

    public void Draw(EngineColor sky, int width, int height)
    {
        var (top, horizon) = Colors(sky);
        Raylib.ClearBackground(horizon);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(shader);
        Raylib.DrawRectangleGradientV(0, 0, width, height / 2, top, horizon);
        Raylib.EndShaderMode(); // draws the quad
        Rlgl.EnableColorBlend();
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
