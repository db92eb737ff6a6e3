using System.Runtime;
using System.Runtime.CompilerServices;

namespace Hopspire.Desktop;

/// <summary>
/// A build that compiles at run time (the plain JIT build, and the few methods a ReadyToRun build still compiles)
/// spends much of its start compiling the scene's and the first frame's code on the main thread. The runtime can
/// record which methods a start compiled and, at the next start, compile them on a background thread ahead of
/// their first call. The record, <see cref="ProfileName"/>, lives beside the game's own files (the build output,
/// or the unpacked archive): it belongs to that build, not to the player's data. Where that folder cannot be
/// written, or in the native build (nothing is compiled at run time), nothing happens.
/// </summary>
internal static class StartupJit
{
    public const string ProfileName = "startup.jitprofile";

    public static void Begin()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        try
        {
            ProfileOptimization.SetProfileRoot(AppContext.BaseDirectory);
            ProfileOptimization.StartProfile(ProfileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Only speed is lost; the game starts the same way.
        }
    }
}
