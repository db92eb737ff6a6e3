/*
 * Checks which camera World.MainCamera picks as cameras are added, switched off and destroyed,
 * reading the property again after each change.
 */
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Objects;

public class MainCameraTests
{
    [Fact]
    public void TheMainCameraIsTheFirstEnabledTaggedCameraOnAnActiveObject()
    {
        var world = new World();
        var first = world.CreateScene("first");
        var second = world.CreateScene("second");
        // A given parent decides where the object goes, and the scene argument is then unused.
        Camera Add(string name, Scene scene, bool tagged = true, Transform? parent = null)
        {
            var o = parent is null ? world.CreateObject(name, scene) : world.CreateObject(name, parent);
            if (tagged) o.Tag = World.MainCameraTag;
            return o.AddComponent<Camera>();
        }

        Assert.Null(world.MainCamera);
        Add("untagged", first, tagged: false);
        Assert.Null(world.MainCamera);
        var rig = world.CreateObject("rig", first);
        var nested = Add("nested", first, parent: rig.Transform);
        var other = Add("other", second);
        Assert.Same(nested, world.MainCamera); // scenes in load order, depth first
        rig.SetActive(false);
        Assert.Same(other, world.MainCamera);
        // Brings the rig back first, so that the camera's own Enabled flag is the only thing
        // ruling nested out.
        rig.SetActive(true);
        nested.Enabled = false;
        Assert.Same(other, world.MainCamera);
        other.Object.Destroy();
        Assert.Null(world.MainCamera); // from the destroy request on
    }
}
