using System.Numerics;

namespace Mirel.Engine;

public enum ImageShape { Rounded, Rectangle, Circle }

/// A picture or a coloured panel; may be filled partly (a bar) and may catch the pointer.
public sealed class Image : Component
{
    Sprite? _sprite;
    Color32 _color = Color32.White, _border = Color32.Clear;
    float _fillAmount = 1, _cornerRadius = 14, _borderWidth;
    ImageShape _shape = ImageShape.Rounded;
    public Sprite? sprite { get => _sprite; set => SetLookInPlace(ref _sprite, value); }
    public Color32 color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            LookChangedInPlace();
            ColorChanged?.Invoke();
        }
    }
    /// The picture's colour changed (a tint set by the game).
    public event Action? ColorChanged;
    public float fillAmount { get => _fillAmount; set => SetLookInPlace(ref _fillAmount, value); }
    public ImageShape shape { get => _shape; set => SetLookInPlace(ref _shape, value); }
    public float cornerRadius { get => _cornerRadius; set => SetLookInPlace(ref _cornerRadius, value); }
    public Color32 border { get => _border; set => SetLookInPlace(ref _border, value); }
    public float borderWidth { get => _borderWidth; set => SetLookInPlace(ref _borderWidth, value); }
    /// Panels catch the pointer so that buttons hidden behind them cannot be clicked.
    public bool raycastTarget = true;
    /// Whether a touch on this picture is kept from the board behind it; a dimming layer over
    /// the whole window keeps widgets behind it from clicks, but lets touches reach the board.
    public bool blocksBoard = true;
}
