using System.Runtime.CompilerServices;

namespace Brickvale.Platform.Audio;

static class ClipRegistration
{
    /// <summary>Scene files name clips from the start; a clip is synthesised on its first look-up and kept.</summary>
#pragma warning disable CA2255 // the library is the game itself, and every host wants its clips resolvable
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterClips() => ClipLibrary.RegisterAssets();
}
