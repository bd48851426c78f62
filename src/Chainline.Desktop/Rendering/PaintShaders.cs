using Raylib_cs;

namespace Chainline.Desktop.Rendering;

/// <summary>
/// Two small shaders for the composed frame, in place of Raylib's default one: pictures and text take
/// the texel times the vertex colour, flat and graded colour the vertex colour alone. The default shader
/// multiplies every texel by a uniform colour and the vertex colour, and a flat rectangle samples the
/// white texture for it; a software rasteriser pays for that sample and those products on every pixel
/// (a third of a colour-only pixel's cost). The uniform is always white and the white texel is exactly
/// one, so the pixels are the default shader's. A change of shader flushes the batch, so a command keeps
/// the shader the previous one used where it can: the frame's commands run in long stretches of one kind.
/// CHAINLINE_DEFAULT_SHADER in the environment keeps Raylib's default shader.
/// </summary>
public sealed class PaintShaders : IDisposable
{
    public const string OFF_VARIABLE = "CHAINLINE_DEFAULT_SHADER";

    private const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string COLOUR_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string TEXTURED_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    private const string COLOUR_FRAGMENT = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private Shader textured;
    private Shader colour;
    private bool loaded;
    private bool usable;

    /// <summary>Paints what follows with the colour-only shader.</summary>
    public void Colour() => Use(textures: false);

    /// <summary>Paints what follows with the texel-times-colour shader.</summary>
    public void Textured() => Use(textures: true);

    /// <summary>Gives Raylib its default shader back (what is drawn outside the composed frame expects it).</summary>
    public void End()
    {
        if (usable)
        {
            Raylib.EndShaderMode();
        }
    }

    private void Use(bool textures)
    {
        if (!loaded)
        {
            Load();
        }
        if (usable)
        {
            // Raylib flushes the batch only when the shader really changes.
            Raylib.BeginShaderMode(textures ? textured : colour);
        }
    }

    private void Load()
    {
        loaded = true;
        if (Environment.GetEnvironmentVariable(OFF_VARIABLE) is not null)
        {
            return;
        }
        textured = Raylib.LoadShaderFromMemory(VERTEX, TEXTURED_FRAGMENT);
        colour = Raylib.LoadShaderFromMemory(COLOUR_VERTEX, COLOUR_FRAGMENT);
        // A context that cannot build them (an older GL) leaves Raylib's default in place: the same picture.
        uint fallback = Rlgl.GetShaderIdDefault();
        usable = textured.Id != 0 && colour.Id != 0 && textured.Id != fallback && colour.Id != fallback;
        if (!usable)
        {
            Unload();
        }
    }

    private void Unload()
    {
        uint fallback = Rlgl.GetShaderIdDefault();
        if (textured.Id != 0 && textured.Id != fallback)
        {
            Raylib.UnloadShader(textured);
        }
        if (colour.Id != 0 && colour.Id != fallback)
        {
            Raylib.UnloadShader(colour);
        }
        textured = default;
        colour = default;
        usable = false;
    }

    public void Dispose()
    {
        if (usable)
        {
            Raylib.EndShaderMode();
            Unload();
        }
    }
}
