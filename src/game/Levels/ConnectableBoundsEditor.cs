using Engine;
using Engine.Rendering;
using Korvane.Core;
using Korvane.Tools;

namespace Game.Pawmarch;

/// <summary>
/// Sets a piece's connection box from another object's renderers, or back to its own; in debug builds it can
/// show the box as a solid block while a level is being laid out.
/// </summary>
public class ConnectableBoundsEditor : Component
{
    private SceneObject? preview;
    private MeshRenderer? previewRenderer;

    /// <summary>The object whose renderers give the connection box.</summary>
    public SceneObject? ExternalBoundsSource { get; set; }

    public bool PreviewBounds { get; set; }

    public Color PreviewColor { get; set; } = new(0.2f, 0.9f, 0.3f, 0.35f);

    public IConnectable? EditTarget => SceneObject.GetComponent<IConnectable>();

    public void ApplyExternalBounds()
    {
        if (ExternalBoundsSource == null)
        {
            Log.Error("Set external bound source object first.");
            return;
        }

        if (EditTarget is not { } target)
        {
            Log.Error($"'{SceneObject.Name}' has nothing connectable to set the bounds of");
            return;
        }

        target.WorldConnectionBounds = SceneObjectExtensions.GetBounds(ExternalBoundsSource);
        SceneObjectExtensions.SetSceneDirty(SceneObject, log: false);
    }

    public void ResetBounds()
    {
        if (EditTarget is not { } target)
        {
            Log.Error($"'{SceneObject.Name}' has nothing connectable to reset the bounds of");
            return;
        }

        target.LocalConnectionBounds = target.DefaultLocalBounds;
        SceneObjectExtensions.SetSceneDirty(SceneObject, log: true);
    }

    protected override void LateUpdate()
    {
        var show = PreviewBounds && (AppRoot.RunningBuild & BuildType.Debug) != 0 && EditTarget != null;
        if (!show)
        {
            preview?.SetActive(false);
            return;
        }

        // The block lives outside the piece, or it would count among the piece's own renderers.
        if (preview == null)
        {
            preview = new SceneObject(SceneObject.Name + " bounds preview");
            previewRenderer = preview.AddComponent<MeshRenderer>();
            previewRenderer.Mesh = MeshKind.Box;
        }

        var bounds = EditTarget!.WorldConnectionBounds;
        preview.SetActive(true);
        preview.Transform.Position = bounds.Center;
        preview.Transform.LocalScale = bounds.Extents * 2f;
        previewRenderer!.Color = PreviewColor;
    }

    protected override void OnDestroy()
    {
        SceneObject.Destroy(preview);
        preview = null;
    }
}

/// <summary>The walkable surface of a level: the top faces of its platforms.</summary>
public static class PlatformNavMesh
{
    public static NavMeshTriangulation Build(IEnumerable<Platform> platforms) =>
        NavMeshTriangulation.FromBoxTops(platforms.Select(p => (p.BoxCollider.Bounds.Min, p.BoxCollider.Bounds.Max)));
}
