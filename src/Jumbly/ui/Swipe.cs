using Jumbly.Engine;
using Orvik;

/// <summary>
/// Turns a horizontal scroll view into a snapping carousel (on its content object; the items are its children).
/// While the screen is touched the item nearest the centre grows and takes the selected tint; when let go the
/// view glides to it; a tapped item is glided to as well. The selected index is the chosen truck, and the
/// confirm button shows only while that truck is free.
/// </summary>
public class Swipe : Behaviour
{
    public const float ScaleSeconds = 0.1f;
    public const float TapFollowSeconds = 1f;
    public const float GlideShare = 0.1f;
    public const float ForcedMoveSeconds = 0.2f;
    public const string ClickedName = "clicked";
    public const string NeutralName = ".";

    public float scaleBig = 1f;
    public float scaleSmall = 0.7f;
    /// <summary>The sparkle shown while the carousel is not dragged (a particle system on it runs in local space).</summary>
    public GameObject? effect;
    public GameObject? confirmButton;
    /// <summary>[0] tints the selected item, [1] every other one.</summary>
    public Color[] colors = [Color.White, Color.White];
    /// <summary>The scroll view's horizontal scrollbar: its value is the scroll position.</summary>
    public Scrollbar? scrollbar;

    public float scroll_pos;
    public float[] pos = [];
    public bool runIt;
    public float time;
    public Button? takeTheBtn;
    public int btnNumber;
    public float lastValue = -1f;
    public bool isForceMove;
    /// <summary>The item last styled as selected; -1 styles every item on the next selection.</summary>
    int styled = -1;
    /// <summary>The frame a tap started the glide in: that tap's own press must not stop it.</summary>
    int glideFrame = -1;

    protected override void OnEnable() => EventDispatcher.Instance.RegisterListener<EventKey.MoveScrollPos>(MoveScrollPos);

    protected override void OnDisable() => EventDispatcher.Instance.RemoveListener<EventKey.MoveScrollPos>(MoveScrollPos);

    /// <summary>Item i sits at i / (n - 1); the array is kept while the count stays.</summary>
    void ComputePositions()
    {
        var n = transform.childCount;
        if (pos.Length != n) pos = new float[n];
        for (var i = 0; i < n; i++) pos[i] = n > 1 ? i / (float)(n - 1) : 0f;
    }

    /// <summary>Half the distance between neighbours; a lone item catches everything.</summary>
    float HalfStep => pos.Length > 1 ? 0.5f / (pos.Length - 1) : 1f;

    bool Catches(int i) => pos[i] - HalfStep < scroll_pos && scroll_pos < pos[i] + HalfStep;

    protected override void Update()
    {
        if (isForceMove || scrollbar == null) return;
        ComputePositions();
        if (pos.Length == 0) return;
        // Real time: the garage also opens over a frozen battle.
        var dt = Time.unscaledDeltaTime;

        // A new press takes the row from a tap's glide, or the glide would pull a quick drag back.
        if (runIt && Input.GetMouseButtonDown(0) && Time.frameCount != glideFrame && !PopupInFront())
        {
            runIt = false;
            time = 0f;
        }

        if (runIt)
        {
            for (var i = 0; i < pos.Length; i++)
            {
                if (!Catches(i)) continue;
                scrollbar.value = Mathf.Lerp(scrollbar.value, pos[btnNumber], MathF.Min(dt, 1f));
                if (IsAlive(takeTheBtn)) takeTheBtn.gameObject.Name = NeutralName;
            }
            time += dt;
            if (time > TapFollowSeconds)
            {
                time = 0f;
                runIt = false;
            }
        }

        // The frame the finger lifts counts as touched, as a whole drag may come between two frames with its
        // release; not when that lift was a tap on an item, which has just set where to glide.
        var lifted = Input.GetMouseButtonUp(0) && Time.frameCount != glideFrame;
        if ((Input.GetMouseButton(0) || lifted) && !PopupInFront())
        {
            scroll_pos = scrollbar.value;
            if (IsAlive(effect)) effect.SetActive(false);
        }
        else
        {
            ShowEffect();
            for (var i = 0; i < pos.Length; i++)
                if (Catches(i)) scrollbar.value += (pos[i] - scrollbar.value) * GlideShare;
        }

        if (scroll_pos != lastValue)
        {
            lastValue = scroll_pos;
            for (var i = 0; i < pos.Length; i++)
                if (Catches(i) && i != styled) Select(i);
        }
    }

    /// <summary>A finger on a popup (the unlock card, the no-video notice) drags nothing beneath it.</summary>
    static bool PopupInFront()
    {
        foreach (var popup in HUDSystem.Instance.activing)
            if (IsAlive(popup) && popup.gameObject.activeInHierarchy) return true;
        return false;
    }

    /// <summary>Shows the item at once, without a glide (the garage opening on the chosen truck).</summary>
    public void JumpTo(int item)
    {
        ComputePositions();
        if (scrollbar == null || item < 0 || item >= pos.Length) return;
        scrollbar.value = pos[item];
        // The row too: its scroll view may not listen to the bar yet (the garage is enabled before its row).
        var view = GetComponentInParent<ScrollRect>();
        if (view != null) view.horizontalNormalizedPosition = pos[item];
        scroll_pos = pos[item];
    }

    /// <summary>New items: every one takes its size and tint again on the next frame.</summary>
    public void Restyle()
    {
        lastValue = -1f;
        styled = -1;
    }

    void ShowEffect()
    {
        if (!IsAlive(effect)) return;
        effect.SetActive(true);
        var particles = effect.GetComponent<ParticleSystem>();
        if (particles != null) particles.simulationSpace = ParticleSpace.Local;
    }

    /// <summary>Only the items whose state changes are animated, so a drag does not restart all of them every frame.</summary>
    void Select(int selected)
    {
        var previous = styled;
        styled = selected;
        Log.Info($"[Garage] Truck {selected} in the middle");
        Style(transform.GetChild(selected), scaleBig, colors[0]);
        var manager = GameManager.Instance;
        if (manager != null)
        {
            manager.AllyTruckID = selected;
            var locks = manager.TruckLock;
            if (IsAlive(confirmButton)) confirmButton.SetActive(selected < locks.Length && locks[selected] == 0);
        }
        if (previous >= 0 && previous < transform.childCount && previous != selected)
            Style(transform.GetChild(previous), scaleSmall, colors[1]);
        else if (previous < 0)
            for (var i = 0; i < transform.childCount; i++)
                if (i != selected) Style(transform.GetChild(i), scaleSmall, colors[1]);
    }

    static void Style(Transform item, float scale, Color tint)
    {
        Tween.KillTweensOf(item);
        item.TweenScale(scale, ScaleSeconds).SetEase(Ease.Flash);
        var image = item.GetComponent<Image>();
        if (image != null) image.color = tint;
    }

    /// <summary>Glides to this item as a tap on it would (a tap on its lock, say).</summary>
    public void FollowTap(Transform? item)
    {
        if (item == null || item.parent != transform) return;
        ComputePositions();
        for (var i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) != item) continue;
            btnNumber = i;
            takeTheBtn = null;
            time = 0f;
            scroll_pos = pos[i];
            runIt = true;
            glideFrame = Time.frameCount;
            return;
        }
    }

    /// <summary>A tap on an item: glide to it and select it.</summary>
    public void WhichBtnClicked(Button btn)
    {
        btn.gameObject.Name = ClickedName;
        var row = btn.transform.parent;
        if (row == null) return;
        for (var i = 0; i < row.childCount; i++)
        {
            if (row.GetChild(i).gameObject.Name != ClickedName) continue;
            ComputePositions();
            btnNumber = i;
            takeTheBtn = btn;
            time = 0f;
            scroll_pos = pos[i];
            runIt = true;
            glideFrame = Time.frameCount;
            return;
        }
    }

    /// <summary>A scripted glide to an item over 0.2 s; the carousel's own work waits meanwhile.</summary>
    public void MoveScrollPos(EventKey.MoveScrollPos record)
    {
        ComputePositions();
        if (scrollbar == null || record.id < 0 || record.id >= pos.Length)
        {
            Log.Error($"Swipe: no item {record.id} to move to (the carousel holds {pos.Length})");
            return;
        }
        isForceMove = true;
        var bar = scrollbar;
        Tween.Float(bar.value, pos[record.id], ForcedMoveSeconds, v => bar.value = v).SetTarget(this).OnComplete(() =>
        {
            scroll_pos = bar.value;
            isForceMove = false;
        });
    }
}

/// <summary>One carousel item: its button tells the carousel it was tapped.</summary>
public class SwipeItem : Behaviour
{
    public Button? button;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        button?.onClick.Add(OnClick);
    }

    void OnClick()
    {
        if (button != null) GetComponentInParent<Swipe>()?.WhichBtnClicked(button);
    }
}
