using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Pawmarch;

/// <summary>Anything other pieces connect to: a box relative to the object's position.</summary>
public interface IConnectable
{
    Bounds LocalConnectionBounds { get; set; }

    Bounds WorldConnectionBounds { get; set; }

    Vector3 BoundsOffCenterOffset { get; }

    Bounds DefaultLocalBounds { get; }
}

/// <summary>A platform piece: its walkable box, and the box through which the next piece joins it.</summary>
public class Platform : Component, IConnectable
{
    private Bounds localConnectionBounds;

    /// <summary>The stored connection box; the all-zero box means "not set".</summary>
    public Bounds StoredConnectionBounds
    {
        get => localConnectionBounds;
        set => localConnectionBounds = value;
    }

    public BoxCollider BoxCollider { get; set; } = null!;

    /// <summary>Kept for the templates; the layout does not read it.</summary>
    public float MinDistanceBetweenCountChangers { get; set; }

    public Bounds DefaultLocalBounds => Move(SceneObjectExtensions.GetBounds(SceneObject), -Transform.Position);

    public Bounds LocalConnectionBounds
    {
        get => localConnectionBounds == default ? DefaultLocalBounds : localConnectionBounds;
        set => localConnectionBounds = value;
    }

    public Bounds WorldConnectionBounds
    {
        get => LocalToWorldBounds(LocalConnectionBounds);
        set => localConnectionBounds = WorldToLocalBounds(value);
    }

    public Vector3 BoundsOffCenterOffset => LocalConnectionBounds.Center;

    public Bounds LocalToWorldBounds(Bounds box) => Move(box, Transform.Position);

    public Bounds WorldToLocalBounds(Bounds box) => Move(box, -Transform.Position);

    /// <summary>Puts the gates side by side from the platform's left edge, standing on its top, at world z.</summary>
    public void AlignCountChangersInOneLine(List<CharactersCountChangerView> countChangersInOneLine, float zPosition) =>
        GateRowLayout.Align(this, countChangersInOneLine, zPosition);

    private static Bounds Move(Bounds box, Vector3 by) => new(box.Center + by, box.Extents);
}

/// <summary>A gate to be placed in a row, with the platform it stands on.</summary>
public sealed record CharactersCountChangerInfo(CharactersCountChangerView View, Platform Platform);

/// <summary>A gate row record: its operation and value and the view it was given.</summary>
public sealed class CharactersCountChanger
{
    public string ZPosition { get; set; } = string.Empty;

    public BoosterOperation Type { get; set; }

    public int Value { get; set; }

    public CharactersCountChangerInfo Info { get; set; } = null!;
}

/// <summary>Lays a level's gate rows out on its platforms.</summary>
public class LevelStructurizer : Component
{
    public List<Platform> Platforms { get; } = new();

    public List<CharactersCountChanger> CharactersCountChangers { get; } = new();

    public float MinDistanceBetweenCountChangers { get; set; }

    /// <summary>Aligns the records' gates on the first record's platform.</summary>
    public void AlignCountChangersInOneLine(List<CharactersCountChanger> countChangersInOneLine, float zPosition)
    {
        ArgumentNullException.ThrowIfNull(countChangersInOneLine);
        if (countChangersInOneLine.Count == 0)
        {
            throw new ArgumentException("A row needs at least one gate to align", nameof(countChangersInOneLine));
        }

        var views = countChangersInOneLine.ConvertAll(c => c.Info.View);
        GateRowLayout.Align(countChangersInOneLine[0].Info.Platform, views, zPosition);
    }
}

internal static class GateRowLayout
{
    /// <summary>Gate i goes to (P.x − E.x + e.x + s.x·i, P.y + E.y + e.y, z): from the left edge, touching, on top.</summary>
    public static void Align(Platform platform, List<CharactersCountChangerView> gates, float z)
    {
        ArgumentNullException.ThrowIfNull(gates);
        if (gates.Count == 0)
        {
            throw new ArgumentException("A row needs at least one gate to align", nameof(gates));
        }

        var p = platform.Transform.Position;
        var platformExtents = platform.BoxCollider.WorldHalfExtents;
        var gateExtents = gates[0].BoxCollider.WorldHalfExtents;
        var gateSize = gateExtents * 2f;
        for (var i = 0; i < gates.Count; i++)
        {
            gates[i].Transform.Position = new Vector3(
                p.X - platformExtents.X + gateExtents.X + (gateSize.X * i),
                p.Y + platformExtents.Y + gateExtents.Y,
                z);
        }
    }
}

/// <summary>Bounds and renderers of objects, for the layout tools.</summary>
public static class SceneObjectExtensions
{
    /// <summary>The box around every enabled renderer of the object and its children; the all-zero box without one.</summary>
    public static Bounds GetBounds(SceneObject obj)
    {
        var renderers = GetRenderers(obj);
        Bounds? result = null;
        foreach (var renderer in renderers)
        {
            if (!renderer.Enabled)
            {
                continue;
            }

            var box = RendererBounds(renderer);
            result = result is { } r ? Bounds.FromMinMax(Vector3.Min(r.Min, box.Min), Vector3.Max(r.Max, box.Max)) : box;
        }

        return result ?? default;
    }

    public static List<MeshRenderer> GetRenderers(SceneObject obj) => obj.GetComponentsInChildren<MeshRenderer>();

    /// <summary>Marks the object's scene as changed for an editor; there is none while the game runs.</summary>
    public static void SetSceneDirty(SceneObject obj, bool log)
    {
    }

    // The built-in meshes are unit-sized around their object's position.
    private static Bounds RendererBounds(MeshRenderer renderer)
    {
        var t = renderer.Transform;
        var half = new Vector3(0.5f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var corner = 0; corner < 8; corner++)
        {
            var local = new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
            var world = t.TransformPoint(local);
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }

        return Bounds.FromMinMax(min, max);
    }
}
