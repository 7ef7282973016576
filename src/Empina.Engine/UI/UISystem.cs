/*
 * Runs the interface on two paths that share one tree walk. Draw sorts the canvases, and Layout
 * and Walk fill a draw list for each active root, which goes to the device. ProcessPointers feeds
 * typing to the focused field, then sends the mouse and each touch through Pointer, whose Raycast
 * uses the same walk to collect hit candidates, so pointer order matches draw order. Press and
 * drag state lives in one PointerEventData per pointer plus _downTarget, and HandlerFrom finds the
 * component to call by climbing from the hit object.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;

namespace Empina.Engine.UI;

/// <summary>Lays out canvases, routes pointers to the topmost element under them, and builds draw lists.</summary>
public sealed class UISystem
{
    private readonly World _world;
    /// <summary>
    /// Holds nested canvases as well as roots; drawing and raycasting skip the nested ones, whose
    /// content is reached by walking their root.
    /// </summary>
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIDrawList> _lists = new();
    /// <summary>
    /// Scratch list, cleared and refilled for each canvas that Raycast tests.
    /// </summary>
    private readonly List<Graphic> _hits = new(64);
    private readonly PointerEventData _mouse = new() { pointerId = -1 };
    private readonly Dictionary<int, PointerEventData> _touchPointers = new();
    private readonly List<int> _endedTouches = new();
    private int _canvasCounter;
    public InputField? Focused;
    /// <summary>Pixels a pointer must move before a drag begins (sticks use their own down/drag handlers).</summary>
    public float DragThreshold = 6f;

    public UISystem(World world) { _world = world; }

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        // A canvas removed and added again gets a higher number, so it moves in front of others
        // with the same sortingOrder.
        c.registrationOrder = _canvasCounter++;
        _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>
    /// In-place insertion sort, back to front, so the last canvas is topmost. It allocates nothing,
    /// and a list already in order costs one comparison per canvas.
    /// </summary>
    private void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Later(_canvases[j], c)) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        static bool Later(Canvas a, Canvas b) =>
            a.sortingOrder > b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.registrationOrder > b.registrationOrder);
    }

    // ------------------------------------------------------------------ layout

    /// <summary>Lays out one canvas; calls <paramref name="visit"/> for every visible graphic in draw order.</summary>
    private void Layout(Canvas canvas, List<UIDrawItem>? draw, List<Graphic>? hits)
    {
        // The root fills the window whatever its own anchors say. With a 1920x1080 reference and a
        // 3840x2160 window the scale is 2, the canvas measures 1920x1080 units and its screen
        // rectangle 3840x2160 pixels.
        float scale = canvas.ScaleFactor;
        var root = (RectTransform)canvas.transform;
        var size = canvas.CanvasSize;
        var r = new Rect(0, 0, size.X, size.Y);
        root.screenRect = new Rect(0, 0, r.width * scale, r.height * scale);
        Walk(root, r, scale, 1f, true, 0f, draw, hits);
    }

    /// <summary>
    /// Visits an object before its children, so children draw over their parent and the last hit is
    /// the topmost. Alpha, raycastable and rotation are passed by value, so a group affects what is
    /// below it but not its siblings: a group of 0.5 inside another of 0.5 draws at 0.25.
    /// </summary>
    private void Walk(RectTransform t, Rect canvasRect, float scale, float alpha, bool raycastable, float rotation,
        List<UIDrawItem>? draw, List<Graphic>? hits)
    {
        var go = t.gameObject;
        var comps = go._components;
        // Panels are switched by their canvas: a disabled one, nested or not, neither draws nor takes pointers.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas cv && !cv.enabled) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.isActiveAndEnabled)
            {
                alpha *= g.alpha;
                raycastable &= g.blocksRaycasts;
            }

        var screen = new Rect(canvasRect.x * scale, canvasRect.y * scale, canvasRect.width * scale, canvasRect.height * scale);
        t.screenRect = screen;
        float localRot = t.localEulerAngles.Z;
        // Angles above 180 become negative turns, so 350 counts as -10 before it is added to the
        // parent's rotation.
        if (localRot > 180f) localRot -= 360f;
        rotation += localRot;
        t.screenRotation = rotation;

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.running) continue;
            // The alpha tested is the product of the groups only, so a graphic whose own colour is
            // transparent still catches the pointer.
            if (hits != null && raycastable && gr.raycastTarget && alpha > 0f) hits.Add(gr);
            if (draw != null && alpha > 0.001f) draw.Add(MakeItem(gr, screen, alpha, rotation, scale));
        }

        var ch = t._children;
        for (int i = 0; i < ch.Count; i++)
        {
            if (ch[i] is not RectTransform crt || !crt.gameObject.activeInHierarchy) continue;
            Walk(crt, crt.LayoutIn(canvasRect), scale, alpha, raycastable, rotation, draw, hits);
        }
    }

    private static UIDrawItem MakeItem(Graphic g, Rect screen, float alpha, float rotation, float scale)
    {
        var tint = Color.White;
        var sel = g.gameObject.GetComponent<Selectable>();
        // A tint applies only to the target graphic of a Selectable on the same object; other
        // graphics keep their own colour.
        if (sel != null && sel.targetGraphic == g) tint = sel.CurrentTint;
        var c = g.color * tint;
        c.a *= alpha;
        var rt = (RectTransform)g.transform;
        var item = new UIDrawItem
        {
            rect = screen,
            color = c,
            rotation = rotation,
            pivot = new Vector2(screen.x + screen.width * rt.pivot.X, screen.y + screen.height * rt.pivot.Y),
        };
        if (g is Image img)
        {
            item.kind = UIDrawKind.Image;
            item.texture = img.texture;
            item.imageType = img.type;
            item.fillMethod = img.fillMethod;
            item.fillAmount = img.fillAmount;
            item.fillOrigin = img.fillOrigin;
            item.fillClockwise = img.fillClockwise;
            item.preserveAspect = img.preserveAspect;
            // Lengths go from canvas units to pixels here: a radius of 8 at scale 1.5 becomes 12.
            item.cornerRadius = img.cornerRadius * scale;
        }
        else if (g is Text txt)
        {
            item.kind = UIDrawKind.Text;
            item.text = txt.text;
            item.fontSize = txt.fontSize * scale;
            item.alignment = txt.alignment;
            item.bold = txt.fontStyle == FontStyle.Bold;
            item.outline = txt.outline;
        }
        return item;
    }

    internal void Draw(IGraphicsDevice device)
    {
        SortCanvases();
        int used = 0;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled || !c.IsRoot) continue;
            // Lists are kept between calls and grow to the largest number of roots drawn. The next
            // call refills them, so a device that holds on to one will see its contents change.
            if (used == _lists.Count) _lists.Add(new UIDrawList());
            var list = _lists[used++];
            list.Clear();
            list.SortingOrder = c.sortingOrder;
            list.Scale = c.ScaleFactor;
            Layout(c, list.Items, null);
            device.DrawCanvas(list);
        }
    }

    /// <summary>Builds the draw list of one canvas without a device (tests, tools).</summary>
    public UIDrawList BuildDrawList(Canvas c)
    {
        // A new list is made here, so the result is not overwritten by a later Draw.
        var list = new UIDrawList { SortingOrder = c.sortingOrder, Scale = c.ScaleFactor };
        Layout(c, list.Items, null);
        return list;
    }

    // ------------------------------------------------------------------ raycast

    /// <summary>The topmost raycast-target graphic under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        SortCanvases();
        // Goes from the front canvas to the back and, within each, from the last hit to the first.
        // Layout has just refreshed the screen rectangles being tested, so the answer reflects the
        // current positions.
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled || !c.IsRoot) continue;
            _hits.Clear();
            Layout(c, null, _hits);
            for (int j = _hits.Count - 1; j >= 0; j--)
            {
                var rt = (RectTransform)_hits[j].transform;
                if (rt.screenRect.Contains(screen)) return _hits[j];
            }
        }
        return null;
    }

    /// <summary>
    /// One active group with interactable off, on the object or anywhere above it, blocks
    /// interaction; an inner group cannot allow it again.
    /// </summary>
    internal bool GroupsAllowInteraction(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var comps = p.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.isActiveAndEnabled && !g.interactable) return false;
        }
        return true;
    }

    /// <summary>
    /// Returns the nearest running component that implements T, starting at the object itself and
    /// climbing its parents. That is how a press on a button's label reaches the button. A null
    /// object gives null.
    /// </summary>
    private static T? HandlerFrom<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i] is Behaviour { running: true }) return h;
        }
        return null;
    }

    private static GameObject? ObjectOf(object? handler) => (handler as Component)?.gameObject;

    // ------------------------------------------------------------------ pointers

    internal void ProcessPointers()
    {
        var input = _world.Input;
        var frame = input.Current;
        // Typing is handled before pointers, so this frame's characters go to the field that had
        // focus before any click in the same frame.
        if (Focused != null)
        {
            if (!Focused.isActiveAndEnabled) Focused = null;
            else Focused.Type(input.TypedThisFrame, input);
        }

        if (frame.MousePresent)
        {
            bool down = input.GetKeyDown(KeyCode.Mouse0), up = input.GetKeyUp(KeyCode.Mouse0), held = input.GetKey(KeyCode.Mouse0);
            Pointer(_mouse, input.MousePosition, down, up, held, hover: true);
        }

        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            // A finger's data is created when first seen and dropped after its touch ends, so a
            // reused finger id starts fresh.
            if (!_touchPointers.TryGetValue(t.fingerId, out var p))
            {
                p = new PointerEventData { pointerId = t.fingerId };
                _touchPointers[t.fingerId] = p;
            }
            bool ended = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            Pointer(p, t.position, t.phase == TouchPhase.Began, ended, !ended, hover: false);
            if (ended) _endedTouches.Add(t.fingerId);
        }
        for (int i = 0; i < _endedTouches.Count; i++) _touchPointers.Remove(_endedTouches[i]);
        _endedTouches.Clear();
    }

    private void Pointer(PointerEventData p, Vector2 pos, bool down, bool up, bool held, bool hover)
    {
        p.delta = pos - p.position;
        p.position = pos;
        Graphic? hit = null;
        // A touch that is merely held needs no raycast, because its drag target was fixed at the
        // press.
        bool needHit = down || up || hover;
        if (needHit) hit = Raycast(pos);
        var hitGo = hit?.gameObject;

        if (hover)
        {
            var enter = HandlerFrom<IPointerEnterHandler>(hitGo);
            var enterGo = ObjectOf(enter);
            // Compares the objects that own the handlers, not the graphics hit, so moving between
            // two children of one button sends neither exit nor enter.
            if (enterGo != p.pointerEnter)
            {
                if (p.pointerEnter && HandlerFrom<IPointerExitHandler>(p.pointerEnter) is { } exit) exit.OnPointerExit(p);
                p.pointerEnter = enterGo;
                enter?.OnPointerEnter(p);
            }
        }

        if (down)
        {
            // Pressing anywhere outside the focused field ends its edit before the new element
            // hears of the press.
            if (Focused != null && (hitGo == null || HandlerFrom<InputField>(hitGo) != Focused)) Focused.EndEdit();
            p.active = true;
            p.pressPosition = pos;
            p.dragging = false;
            HandlerFrom<IPointerDownHandler>(hitGo)?.OnPointerDown(p);
            // A click handler is preferred, so a control with a clickable parent can still lead to
            // that parent's click. _downTarget keeps the down handler separately, since the two
            // may be different objects.
            p.pointerPress = ObjectOf(HandlerFrom<IPointerClickHandler>(hitGo)) ?? ObjectOf(HandlerFrom<IPointerDownHandler>(hitGo));
            p.pointerDrag = ObjectOf(HandlerFrom<IDragHandler>(hitGo));
            p.eligibleForClick = true;
            _downTarget[p] = ObjectOf(HandlerFrom<IPointerDownHandler>(hitGo));
            // Release waits for a later call. If a button goes down and up within one frame, the
            // next call finds it not held and finishes the press.
            return;
        }

        if (!p.active) return;

        if (held && p.pointerDrag)
        {
            // Distance is measured from the press, so slow movement adds up. With a threshold of
            // 6, moving by (3, 4) is 5 pixels and can still click; moving by (4, 5) is about 6.4
            // and starts a drag, which rules out the click for good.
            if (!p.dragging && Vector2.Distance(pos, p.pressPosition) >= DragThreshold)
            {
                p.dragging = true;
                p.eligibleForClick = false;
                HandlerFrom<IBeginDragHandler>(p.pointerDrag)?.OnBeginDrag(p);
            }
            if (p.dragging && p.delta != Vector2.Zero) HandlerFrom<IDragHandler>(p.pointerDrag)?.OnDrag(p);
        }

        if (up || !held)
        {
            p.active = false;
            // The up call goes to the object that took the press, even if the pointer has since
            // left it.
            if (_downTarget.TryGetValue(p, out var downGo) && downGo)
                HandlerFrom<IPointerUpHandler>(downGo)?.OnPointerUp(p);
            _downTarget.Remove(p);
            if (p.eligibleForClick && p.pointerPress)
            {
                var click = HandlerFrom<IPointerClickHandler>(hitGo);
                // A click needs press and release to resolve to the same object.
                if (click != null && ObjectOf(click) == p.pointerPress) click.OnPointerClick(p);
            }
            // The dragging flag and drag target are cleared only after this call, so the handler
            // can still read them.
            if (p.dragging && p.pointerDrag) HandlerFrom<IEndDragHandler>(p.pointerDrag)?.OnEndDrag(p);
            p.dragging = false;
            p.pointerPress = null;
            p.pointerDrag = null;
        }
    }

    private readonly Dictionary<PointerEventData, GameObject?> _downTarget = new();

    /// <summary>Finds an active element by name and returns its screen centre (scripted taps).</summary>
    public bool TryFindElementCentre(string name, out Vector2 centre)
    {
        var go = GameObject.Find(name);
        if (go != null && go.transform is RectTransform rt && rt.IsShown())
        {
            // The rectangle is computed now and not taken from the last layout pass, so it works
            // before anything has been drawn.
            var r = rt.GetScreenRect();
            centre = r.center;
            return true;
        }
        centre = default;
        return false;
    }
}
