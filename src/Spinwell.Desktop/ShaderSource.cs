using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Spinwell.Desktop;

/// <summary>
/// The GLSL of Shaders/, embedded in the executable (so the native build needs no files beside it).
/// A line <c>#include "name"</c> is replaced by that file's text when a shader is loaded: that is how
/// every shader shares the one fog snippet. Each file starts after the version line, which is added
/// here together with the variant's defines.
/// </summary>
internal static class ShaderSource
{
    private const string Version = "#version 330\n";
    private const string IncludePrefix = "#include \"";

    /// <summary>Compiles <paramref name="vertex"/> and <paramref name="fragment"/> (file names in Shaders/) with the given defines.</summary>
    public static Shader Load(string vertex, string fragment, string defines = "")
    {
        var shader = LoadShaderFromMemory(Version + defines + Text(vertex), Version + defines + Text(fragment));
        if (!IsShaderValid(shader))
        {
            UnloadShader(shader);
            string variant = defines.Length == 0 ? "" : $" ({defines.Trim().Replace('\n', ' ')})";
            throw new InvalidOperationException($"The shader {vertex} + {fragment}{variant} did not compile; raylib's log above says why.");
        }
        return shader;
    }

    /// <summary>The file's text with its includes spliced in.</summary>
    public static string Text(string name)
    {
        var text = new StringBuilder();
        using var reader = new StringReader(Read(name));
        while (reader.ReadLine() is { } line)
        {
            var trimmed = line.AsSpan().Trim();
            if (trimmed.StartsWith(IncludePrefix, StringComparison.Ordinal) && trimmed.EndsWith("\""))
                text.Append(Text(trimmed[IncludePrefix.Length..^1].ToString()));
            else
                text.Append(line).Append('\n');
        }
        return text.ToString();
    }

    private static string Read(string name)
    {
        using var stream = typeof(ShaderSource).Assembly.GetManifestResourceStream("Shaders/" + name)
            ?? throw new InvalidOperationException($"No shader file \"{name}\" is built into the executable.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
