/*
 * Ties the engine's asset types to their file extensions and to functions that build them from a
 * name and bytes. Register is a module initializer, so the runtime runs it before any method or
 * static field of this assembly is first used, and no explicit call is needed.
 */
using System.Runtime.CompilerServices;

namespace Kiln.Engine;

/// <summary>Registers the decoders of the engine's own asset kinds when the engine assembly loads.</summary>
internal static class AssetKinds
{
#pragma warning disable CA2255 // the kinds must be decodable before any layer asks for them
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        AssetDecoders.Register(typeof(Texture2D), [".png"], static (n, b) => new Texture2D(n, b));
        // Extensions repeat across types, .png here and .json below, so an extension alone does
        // not tell which kind to build.
        AssetDecoders.Register(typeof(SpriteAtlas), [".png"], static (n, b) => new SpriteAtlas(n, new Texture2D(n, b)));
        AssetDecoders.Register(typeof(Font), [".ttf", ".otf"], static (n, b) => new Font(n, b));
        AssetDecoders.Register(typeof(Shader), [".shader", ".glsl", ".vs", ".fs"], static (n, b) => new Shader(n, b));
        AssetDecoders.Register(typeof(NodeTemplate), [".json"], static (n, b) => new NodeTemplate(n, b));
        AssetDecoders.Register(typeof(DataAsset), [".json"], static (n, b) => new DataAsset(n, b));
        AssetDecoders.Register(typeof(Material), [".json"], static (n, b) => new Material(n, b));
        AssetDecoders.Register(typeof(AnimationClip), [".json"], static (n, b) => new AnimationClip(n, b));
        AssetDecoders.Register(typeof(TextFont), [".json"], static (n, b) => new TextFont(n, b));
    }
}
