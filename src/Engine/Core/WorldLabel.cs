using System.Numerics;

namespace Mirel.Engine;

/// Text that stands at a point of the 3D board and always faces the viewer.
public sealed class WorldLabel : Component
{
    string _text = "";
    float _fontSize = 24;
    Color32 _color = Color32.White, _background = new(40, 24, 12, 190);
    Vector3 _offset;
    public string text { get => _text; set => SetLook(ref _text, value); }
    public float fontSize { get => _fontSize; set => SetLook(ref _fontSize, value); }
    public Color32 color { get => _color; set => SetLook(ref _color, value); }
    public Color32 background { get => _background; set => SetLook(ref _background, value); }
    public Vector3 offset { get => _offset; set => SetLook(ref _offset, value); }
}
