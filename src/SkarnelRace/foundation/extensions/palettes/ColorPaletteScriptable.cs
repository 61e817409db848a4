/*
 * Keeps material names, materials and saved colour schemes in step, and paints a scheme onto the
 * materials. Slot i is materialNames[i] with materials[i], while a save looks its colours up by
 * name, so its own order may differ from the palette's. Applying a save by index also selects it;
 * applying one by name or by object only paints. OnValidate runs after deserialization and must
 * precede use of lists that may be null or of a selection out of range. The fixed variant extends
 * that validation with a check on the number of materials.
 */
using Engine;

namespace Trevik.Tools.UI.ColorPalette;

/// <summary>
/// Named material slots of an interface and several named colour schemes ("saves") for them;
/// applying a save writes its colours into the materials' main colour.
/// </summary>
public class ColorPaletteScriptable : ScriptableAsset
{
    /// <summary>One colour scheme: a colour per material name (parallel lists).</summary>
    [Serializable]
    public class ColorPaletteSave
    {
        public string name;
        public List<string> materialNames = new();
        public List<Color> materialColors = new();

        public ColorPaletteSave() { }

        public ColorPaletteSave(string name) => this.name = name;

        /// <summary>
        /// A null sequence gives a save with no entries; a repeated name keeps its first entry,
        /// because AddMaterial refuses duplicates.
        /// </summary>
        public ColorPaletteSave(string name, Color color, IEnumerable<string> names) : this(name)
        {
            if (names == null) return;
            foreach (var n in names) AddMaterial(n, color);
        }

        public bool AddMaterial(string name) => AddMaterial(name, Color.White);

        public bool AddMaterial(string name, Color color)
        {
            if (materialNames.Contains(name)) return false;
            materialNames.Add(name);
            materialColors.Add(color);
            return true;
        }

        public bool RemoveMaterial(string name)
        {
            int i = materialNames.IndexOf(name);
            if (i < 0) return false;
            // The colour goes by the index found before the name is removed, so later pairs stay
            // aligned; the check allows for a colour list shorter than the names.
            if (i < materialColors.Count) materialColors.RemoveAt(i);
            materialNames.RemoveAt(i);
            return true;
        }

        /// <summary>
        /// Both lists are copied, so editing the clone leaves the source save untouched.
        /// </summary>
        public ColorPaletteSave Clone(string newName) => new(newName)
        {
            materialNames = new List<string>(materialNames),
            materialColors = new List<Color>(materialColors),
        };

        /// <summary>The colour for a name (its first occurrence), white when the save lacks it.</summary>
        internal Color ColorOf(string materialName)
        {
            int i = materialNames.IndexOf(materialName);
            // With names A and B but a single colour, B has index 1, which is not below 1, and
            // reads as white.
            return i >= 0 && i < materialColors.Count ? materialColors[i] : Color.White;
        }
    }

    public int selectedSave;
    public List<string> materialNames = new();
    /// <summary>
    /// Not stored with the asset, so after loading it can be shorter than materialNames; this is
    /// why lookups by slot compare the index with its count.
    /// </summary>
    [NonSerialized] public List<Material> materials = new();
    public List<ColorPaletteSave> saves = new();

    public bool AddMaterial(string name, Material mat)
    {
        if (materialNames.Contains(name)) return false;
        materialNames.Add(name);
        materials.Add(mat);
        // Each save gains the new slot in white, except one that already holds the name, which
        // keeps its colour.
        if (saves != null) foreach (var s in saves) s.AddMaterial(name);
        return true;
    }

    public bool RemoveMaterial(string name)
    {
        // The index is taken once and the name removed last; a material is dropped only if the
        // slot has one, while the saves search by name for themselves.
        int i = materialNames.IndexOf(name);
        if (i < 0) return false;
        if (i < materials.Count) materials.RemoveAt(i);
        if (saves != null) foreach (var s in saves) s.RemoveMaterial(name);
        materialNames.RemoveAt(i);
        return true;
    }

    public bool ApplySave(ColorPaletteSave save)
    {
        for (int i = 0; i < materialNames.Count; i++)
        {
            string name = materialNames[i];
            // A null save paints every slot white.
            var color = save?.ColorOf(name) ?? Color.White;
            var mat = i < materials.Count ? materials[i] : null;
            if (mat == null)
            {
                Log.Warning("Color Palette: Material `" + name + "` is null, can't apply color.");
                // A slot without a material is logged and skipped, so the remaining slots are
                // still painted and the result is true regardless.
                continue;
            }
            mat.Color = color;
        }
        return true;
    }

    public bool ApplySave(int index)
    {
        // An index out of range throws here, before selectedSave changes, so the previous
        // selection survives.
        ApplySave(saves[index]);
        selectedSave = index;
        return true;
    }

    public bool ApplyCurrentSave()
    {
        ApplySave(selectedSave);
        return true;
    }

    public bool ApplySave(string name)
    {
        // The first save with the name wins; false means none was found and nothing was painted.
        var save = saves?.FirstOrDefault(s => s.name == name);
        if (save == null) return false;
        return ApplySave(save);
    }

    public void CreateSave(string name, List<string> names = null) => CreateSave(name, Color.White, names);

    public void CreateSave(string name, Color color, List<string> names)
    {
        saves ??= new List<ColorPaletteSave>();
        // The constructor copies the names one by one, so the save never shares the palette's own
        // list.
        saves.Add(new ColorPaletteSave(name, color, names ?? materialNames));
    }

    public void DuplicateCurrentSave(string name)
    {
        saves.Add(saves[selectedSave].Clone(name));
        // The copy was appended, so with three saves before the call it is selected at index 3.
        // Nothing is repainted.
        selectedSave = saves.Count - 1;
    }

    public void DeleteCurrentSave()
    {
        saves.RemoveAt(selectedSave);
        selectedSave = 0;
    }

    public List<ColorPaletteSave> GetSaves() => saves;
    public List<string> GetMaterialNames() => materialNames;
    public List<Material> GetMaterials() => materials;
    public Material GetMaterial(int index) => materials[index];

    public Material GetMaterial(string name)
    {
        int i = materialNames.IndexOf(name);
        return i >= 0 && i < materials.Count ? materials[i] : null;
    }

    public ColorPaletteSave GetCurrentSave()
    {
        // Deleting the last save leaves the list empty; validation then adds a default one, so
        // index 0 exists.
        if (saves == null || saves.Count == 0) OnValidate();
        return saves[selectedSave];
    }

    /// <summary>Makes the lists whole, gives a palette without saves a "White" one and keeps the selection in range.</summary>
    public virtual void OnValidate()
    {
        // This must come before CreateSave, which reads materialNames for the new save's entries.
        materialNames ??= new List<string>();
        materials ??= new List<Material>();
        if (saves == null || saves.Count == 0)
        {
            saves = new List<ColorPaletteSave>();
            CreateSave("White");
        }
        // With two saves, a selection of 5 is out of range, so save 0 is painted as well as
        // selected.
        if (selectedSave < 0 || selectedSave >= saves.Count) ApplySave(0);
    }

    protected override void OnAfterDeserialize() => OnValidate();
}

/// <summary>A palette whose material slots are a fixed list of names.</summary>
public abstract class FixedColorPaletteScriptable : ColorPaletteScriptable
{
    /// <summary>The slot names, in order.</summary>
    public abstract IReadOnlyList<string> FixedMaterialNames { get; }

    public override void OnValidate()
    {
        // The base goes first because it replaces null lists, whose counts are read next.
        base.OnValidate();
        // Slots are made by the authoring tools; one lacking a material leaves the palette empty.
        if (materials.Count < FixedMaterialNames.Count)
        {
            // Both lists are emptied together to keep slot indexes paired; the saves keep their
            // names and colours.
            materials.Clear();
            materialNames.Clear();
        }
        foreach (var n in FixedMaterialNames) SubAddMaterial(n);
    }

    /// <summary>
    /// Called once per fixed name at each validation, so an override that adds slots must tolerate
    /// names already present.
    /// </summary>
    protected virtual void SubAddMaterial(string name) { }
}
