using Hopspire.Engine;

namespace Hopspire.Desktop;

internal static class SceneStart
{
    /// <summary>Loads the first scene; a builder that throws is reported and ends the run.</summary>
    public static bool Load(World world, string scene)
    {
        try
        {
            world.SetActiveScene(world.LoadScene(scene));
            world.Log.Info($"Running scene '{scene}'");
            return true;
        }
        catch (Exception ex)
        {
            world.ReportFailure(ex, "scene " + scene);
            world.Log.Error($"Scene '{scene}' could not be loaded");
            return false;
        }
    }
}
