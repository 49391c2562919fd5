using System.Runtime.CompilerServices;
using Brickvale.Platform.Rendering;
using Brickvale.Platform.Scenes;

namespace Brickvale.Platform.Art;

static class ArtRegistration
{
    /// <summary>
    /// Scene files can name the content's sprites from the start, headless or in the window: the art is painted
    /// on the first look-up, so programs that never load a sprite never pay for it. Installing another library replaces this.
    /// </summary>
#pragma warning disable CA2255 // the library is the game itself, and every host wants its sprites resolvable
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterContentSprites()
    {
        SceneAssets.Register<Sprite>(static name => ArtLibrary.Content.Get(name));
        // Fonts are names the window maps to a system typeface; one object per name keeps them shared.
        var fonts = new System.Collections.Concurrent.ConcurrentDictionary<string, Font>(StringComparer.Ordinal) { [Font.Default.Name] = Font.Default };
        SceneAssets.Register<Font>(name => name.Length == 0 ? null : fonts.GetOrAdd(name, static n => new Font(n)));
    }
}
