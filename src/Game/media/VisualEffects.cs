using Mirel.Engine;

namespace Mirel.Game;

/// Makes an object blink by cycling its material's picture, counted in frames.
public sealed class chageTextures : Component
{
    public Sprite[] textures = Array.Empty<Sprite>();
    public int currentTexture;
    public int delayTime = 10;
    /// Cycles while set; when it is let go the first picture shows again (at once, not looked
    /// for every frame).
    public bool isBlinking
    {
        get => _isBlinking;
        set
        {
            if (_isBlinking == value) return;
            _isBlinking = value;
            if (!value) Rest();
        }
    }
    bool _isBlinking;
    Material? material;

    protected override void OnCreate() => material = gameObject.GetComponent<MeshRenderer>()?.material;

    protected override void OnFirstFrame()
    {
        if (!isBlinking) Rest();
    }

    void Rest()
    {
        if (material == null || textures.Length == 0) return;
        currentTexture = 0;
        material.mainTexture = textures[0];
    }

    protected override void OnFrame()
    {
        if (!isBlinking || material == null || textures.Length == 0) return;
        delayTime--;
        if (delayTime != 0) return;
        currentTexture = (currentTexture + 1) % textures.Length;
        material.mainTexture = textures[currentTexture];
        delayTime = 10;
    }
}

/// Merges the meshes of an object's shown children into one mesh on the object, one
/// sub-mesh per piece with the piece's material, and hides the pieces.
public sealed class MeshBehaviourScript : Component
{
    protected override void OnFirstFrame()
    {
        var renderers = new List<MeshRenderer>();
        gameObject.GetComponentsInChildren(renderers);
        var materials = new Material[renderers.Count];
        // Material i ends up on sub-mesh i, which is made from filter i, so the two lists must
        // match piece for piece.
        for (int i = 0; i < renderers.Count; i++)
            materials[i] = renderers[i].sharedMaterials.Length > 0 ? renderers[i].sharedMaterials[0] : new Material("default");
        var filters = new List<MeshFilter>();
        gameObject.GetComponentsInChildren(filters);
        var combine = new CombineInstance[filters.Count];
        for (int i = 0; i < filters.Count; i++)
        {
            // World matrices are baked in, so the object itself has to stand unmoved at the
            // origin, or its own transform would be applied on top.
            combine[i] = new CombineInstance(filters[i].sharedMesh!, filters[i].transform.localToWorldMatrix);
            filters[i].gameObject.SetActive(false);
        }
        gameObject.AddComponent<MeshRenderer>();
        var filter = gameObject.AddComponent<MeshFilter>();
        filter.sharedMesh = new Mesh { name = gameObject.name + "-merged" };
        filter.sharedMesh.CombineMeshes(combine, mergeSubMeshes: false);
        gameObject.SetActive(true);
        gameObject.GetComponent<MeshRenderer>()!.sharedMaterials = materials;
    }
}
