using Engine;
using Engine.UI;

/// <summary>The parts of a runner skin model: where trails go and which mesh carries the body colours and the tag.</summary>
public class SkinReferences : Behaviour
{
    internal Transform _leftHand;
    internal Transform _rightHand;
    internal Renderer _skinnedMeshRenderer;
    internal GameObject _currentLeftBracelet;
    internal GameObject _currentRightBracelet;
    internal GameObject[] _tempGoToDesactivate = Array.Empty<GameObject>();
    internal TrailRenderer _trailEffect;

    // Our models are built from several primitives: each limb repeats one slot of the body's material list.
    internal Renderer[] _slotRenderers = Array.Empty<Renderer>();
    internal int[] _slotIndices = Array.Empty<int>();

    /// <summary>The body mesh's material list; writing it also dresses the limbs that repeat its slots.</summary>
    public Material[] Materials
    {
        get => _skinnedMeshRenderer != null ? _skinnedMeshRenderer.SharedMaterials : Array.Empty<Material>();
        set
        {
            if (_skinnedMeshRenderer == null) return;
            _skinnedMeshRenderer.SharedMaterials = value;
            for (int i = 0; i < _slotRenderers.Length && i < _slotIndices.Length; i++)
                if (_slotRenderers[i] != null && _slotIndices[i] < value.Length) _slotRenderers[i].SharedMaterial = value[_slotIndices[i]];
        }
    }

    /// <summary>Replaces the trail instances at both hands with copies of <paramref name="trail"/>.</summary>
    public void EquipTrail(GameObject trail)
    {
        if (_currentLeftBracelet != null) Destroy(_currentLeftBracelet);
        if (_currentRightBracelet != null) Destroy(_currentRightBracelet);
        _currentLeftBracelet = _currentRightBracelet = null;
        if (trail == null) return;
        if (_leftHand != null) _currentLeftBracelet = Place(trail, _leftHand);
        if (_rightHand != null) _currentRightBracelet = Place(trail, _rightHand);
    }

    private static GameObject Place(GameObject trail, Transform hand)
    {
        var go = Instantiate(trail, hand);
        go.Transform.LocalPosition = Vector3.Zero;
        go.SetActive(true);
        return go;
    }

    /// <summary>Draws the tag picture on the body mesh's last material only (a copy, so other runners keep theirs).</summary>
    public void EquipTag(Sprite sprite)
    {
        var materials = Materials;
        if (materials.Length == 0) return;
        var last = new Material(materials[^1]) { Name = materials[^1].Name };
        last.SetTexture("_MainTex", sprite?.Texture);
        materials[^1] = last;
        Materials = materials;
    }

    public void ActivateTrailEffect()
    {
        if (_trailEffect != null) _trailEffect.Enabled = true;
    }

    public void TempChestRoom(bool enter)
    {
        foreach (var go in _tempGoToDesactivate) if (go != null) go.SetActive(enter);
    }

    public GameObject GetCurrentLeftBracelet() => _currentLeftBracelet;
    public GameObject GetCurrentRightBracelet() => _currentRightBracelet;
    public Transform GetLeftHandTransform() => _leftHand;
    public Transform GetRightHandTransform() => _rightHand;
    public Renderer GetSkinnedMeshRenderer() => _skinnedMeshRenderer;
}
