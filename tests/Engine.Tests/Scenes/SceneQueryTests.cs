/*
 * Sets up five markers, on a root, a child, a persistent object, an inactive object and a disabled
 * component, then queries them with both forms of FindObjectsOfType. By default the last two are
 * left out.
 */
namespace Engine.Tests.Scenes;

/// <summary>Finding every component of a type across the loaded and the persistent scenes.</summary>
public sealed class SceneQueryTests
{
    private sealed class Marker : Component { }

    [Fact]
    public void EveryComponentOfAType_IsFound_IntoANewListOrAKeptOne()
    {
        using var host = TestHost.Create();
        var root = host.ActiveScene.CreateObject("root");
        var a = root.AddComponent<Marker>();
        var child = host.ActiveScene.CreateObject("child", root);
        var b = child.AddComponent<Marker>();
        var kept = host.PersistentScene.CreateObject("kept").AddComponent<Marker>();
        var off = host.ActiveScene.CreateObject("off");
        var hidden = off.AddComponent<Marker>();
        // The component itself stays enabled; it is skipped because its object is inactive.
        off.SetActive(false);
        var disabled = host.ActiveScene.CreateObject("disabled").AddComponent<Marker>();
        disabled.Enabled = false;

        var fresh = host.FindObjectsOfType<Marker>();
        Assert.Equal(3, fresh.Count);
        Assert.Contains(a, fresh);
        Assert.Contains(b, fresh);
        Assert.Contains(kept, fresh);

        // A kept list is emptied first and filled in the same order.
        var list = new List<Marker> { hidden };
        // The list starts with the hidden marker, so equality also proves that old content was
        // cleared.
        host.FindObjectsOfType(list);
        Assert.Equal(fresh, list);
        host.FindObjectsOfType(list, includeInactive: true);
        // The three active ones plus the inactive and the disabled one.
        Assert.Equal(5, list.Count);
        Assert.Contains(hidden, list);
        Assert.Contains(disabled, list);
    }
}
