namespace Engine;

/// <summary>Base of what draws something for an object.</summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] private Material[] _materials = Array.Empty<Material>();

    /// <summary>The first material (shared, not copied).</summary>
    public Material SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material[1];
            _materials[0] = value;
        }
    }

    public Material[] SharedMaterials
    {
        get => (Material[])_materials.Clone();
        set => _materials = value?.ToArray() ?? Array.Empty<Material>();
    }

    [NonSerialized] private bool _ownsMaterials;

    /// <summary>The first material, copied for this renderer on first access so changes stay local.</summary>
    public Material Material
    {
        get
        {
            MakeMaterialsOwn();
            return SharedMaterial;
        }
        set => SharedMaterial = value;
    }

    public Material[] Materials
    {
        get
        {
            MakeMaterialsOwn();
            return (Material[])_materials.Clone();
        }
        set => SharedMaterials = value;
    }

    private void MakeMaterialsOwn()
    {
        if (_ownsMaterials) return;
        for (int i = 0; i < _materials.Length; i++)
            if (_materials[i] != null) _materials[i] = new Material(_materials[i]) { Name = _materials[i].Name + " (Instance)" };
        _ownsMaterials = true;
    }

    public bool CastShadows { get; set; } = true;
    private int _sortingOrder;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            RendererRegistry.SortingChanged(this);
        }
    }

    /// <summary>The named sorting layer the renderer draws in.</summary>
    public string SortingLayerName { get; set; } = "Default";

    /// <summary>Whether the renderer is drawn (enabled, on an active object).</summary>
    public bool IsVisible => IsActiveAndEnabled;

    // Kept by the registry the cameras look in (joined on enable, left on disable).
    [NonSerialized] internal int RegisteredLayer = -1;
    [NonSerialized] internal long EnableSequence;
}

public sealed class MeshRenderer : Renderer { }
