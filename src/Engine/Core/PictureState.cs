using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mirel.Engine;

/// A fingerprint of everything that decides what a frame looks like: the shown objects'
/// places, opacities and looks, the widgets' states, the pointer's hover and press, the focus, the dice
/// and the window's size. Two equal fingerprints mean the same picture, so a window can skip
/// drawing a frame while nothing moves (a question waiting for its answer costs next to nothing).
public static class PictureState
{
    public static long Of(Runtime runtime)
    {
        if (!runtime.hasScene) return 0;
        var s = runtime.scene;
        var h = new HashCode();
        h.Add(RuntimeHelpers.GetHashCode(s));
        h.Add(runtime.screen.width);
        h.Add(runtime.screen.height);
        h.Add(Ref(runtime.ui.hovered));
        h.Add(Ref(runtime.ui.pressed));
        // The focus ring shows where a press key lands: a key that moves it changes the picture.
        h.Add(Ref(runtime.ui.focused));
        h.Add(runtime.ui.showKeyHints);
        h.Add(runtime.ui.textScale);
        var objects = s._objects;
        for (int i = 0; i < objects.Count; i++) h.Add(OfObject(objects[i]));
        if (s.GetService<IDiceRoller>() is { } dice)
        {
            var list = dice.dice;
            h.Add(list.Count);
            for (int i = 0; i < list.Count; i++) { Add(ref h, list[i].position); Add(ref h, list[i].rotation); }
        }
        return h.ToHashCode();
    }

    /// The part of the fingerprint that one object gives.
    public static int OfObject(GameObject go)
    {
        var h = new HashCode();
        h.Add(go._activeSelf);
        if (go._activeSelf)
        {
            var t = go.transform;
            Add(ref h, t.localPosition);
            Add(ref h, t.localRotation);
            Add(ref h, t.localScale);
            h.Add(go.opacity);
            h.Add(go.ui.x); h.Add(go.ui.y); h.Add(go.ui.w); h.Add(go.ui.h); h.Add((int)go.uiAnchor);
            var comps = go._components;
            for (int ci = 0; ci < comps.Count; ci++) AddLook(ref h, comps[ci]);
        }
        return h.ToHashCode();
    }

    static int Ref(object? o) => o == null ? 0 : RuntimeHelpers.GetHashCode(o);

    static void Add(ref HashCode h, Vector3 v) { h.Add(v.X); h.Add(v.Y); h.Add(v.Z); }
    static void Add(ref HashCode h, Quaternion q) { h.Add(q.X); h.Add(q.Y); h.Add(q.Z); h.Add(q.W); }
    static void Add(ref HashCode h, Color32 c) => h.Add(c.r | c.g << 8 | c.b << 16 | c.a << 24);

    static void AddLook(ref HashCode h, Component c)
    {
        h.Add(c.enabled);
        switch (c)
        {
            case Label l: h.Add(l.version); h.Add(Ref(l.text)); h.Add(l.fontSize); Add(ref h, l.color); h.Add((int)l.align); h.Add(l.middle); break;
            case Image im:
                h.Add(Ref(im.sprite)); Add(ref h, im.color); h.Add(im.fillAmount); h.Add((int)im.shape);
                h.Add(im.cornerRadius); Add(ref h, im.border); h.Add(im.borderWidth);
                if (im.sprite != null) Add(ref h, im.sprite.tint);
                break;
            case Button b:
                h.Add(b.interactable); h.Add(Ref(b.caption)); h.Add(Ref(b.icon));
                Add(ref h, b.normalColor); Add(ref h, b.hoverColor); Add(ref h, b.pressedColor); Add(ref h, b.disabledColor);
                break;
            case Slider sl: h.Add(sl.value); break;
            case WorldLabel wl: h.Add(Ref(wl.text)); h.Add(wl.fontSize); Add(ref h, wl.color); Add(ref h, wl.background); Add(ref h, wl.offset); break;
            case MeshFilter mf: h.Add(Ref(mf.sharedMesh)); if (mf.sharedMesh != null) h.Add(mf.sharedMesh.version); break;
            case MeshRenderer r:
                var mats = r.sharedMaterials;
                h.Add(Ref(mats));
                for (int i = 0; i < mats.Length; i++) { Add(ref h, mats[i].color); h.Add(Ref(mats[i].mainTexture)); h.Add(mats[i].gloss); }
                break;
            case Camera cam: h.Add(cam.fieldOfView); Add(ref h, cam.background); h.Add(cam.aspect); h.Add(cam.nearClip); h.Add(cam.farClip); break;
        }
    }
}
