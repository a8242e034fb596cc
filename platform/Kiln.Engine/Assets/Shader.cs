/*
 * Decodes a shader's bytes into text once, at construction.
 */
using System.Text;

namespace Kiln.Engine;

/// <summary>Shader source text.</summary>
public sealed class Shader : Asset
{
    public Shader(string name, byte[] bytes)
    {
        Name = name;
        // Malformed UTF-8 becomes U+FFFD instead of throwing.
        Source = Encoding.UTF8.GetString(bytes);
    }

    public string Source { get; }
}
