using Jumbly.Engine;

/// <summary>
/// A stack of popups over the screen: each popup class is built once from its template "UI/&lt;class name&gt;"
/// on first request, kept under the stack's object and reused; the stack remembers which are shown, newest on top.
/// </summary>
public class UIPanels<T> : Behaviour where T : UIPanels<T>, new()
{
    public enum ShowType
    {
        /// <summary>The current top popup is taken off the stack and hidden.</summary>
        DissmissCurrent = 0,
        /// <summary>The current top popup is hidden but stays on the stack.</summary>
        PauseCurrent = 1,
        /// <summary>The current top popup stays shown and on the stack.</summary>
        KeepCurrent = 2,
        /// <summary>As KeepCurrent; a popup already on the stack is shown again as a new copy.</summary>
        Duplicate = 3,
    }

    const string TemplateFolder = "UI";

    static readonly RuntimeLocal<T> instance = new();

    public List<Panel> panels = new();
    public Stack<Panel> activing = new();

    /// <summary>The stack in the scene; made on a new object with a screen canvas when there is none.</summary>
    public static T Instance
    {
        get
        {
            if (!IsAlive(instance.Value)) instance.Value = FindFirst<T>();
            if (!IsAlive(instance.Value))
            {
                var go = GameObject.CreateUI(typeof(T).Name);
                var stack = go.AddComponent<T>();
                instance.Value = stack;
                var canvas = go.AddComponent<Canvas>();
                canvas.renderMode = RenderMode.ScreenSpace;
                canvas.referenceResolution = new Vector2(Screen.width, Screen.height);
            }
            return instance.Value!;
        }
    }

    protected override void Awake()
    {
        if (!IsAlive(instance.Value)) instance.Value = (T)this;
        if (instance.Value != this)
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
    }

    public Panel? Show<TPanel>(object? data, ShowType showType) where TPanel : Panel
    {
        var panel = GetPanel<TPanel>();
        if (panel == null) return null;
        if (Activing(panel))
        {
            if (showType != ShowType.Duplicate)
            {
                panel.Show(showType, false);
                return panel;
            }
            panel = Instantiate(panel.gameObject, transform).GetComponent<TPanel>()!;
        }
        if (activing.Count > 0)
        {
            if (showType == ShowType.PauseCurrent) activing.Peek().Hide(null);
            else if (showType == ShowType.DissmissCurrent) activing.Pop().Hide(null);
        }
        panel.Show(showType, false);
        activing.Push(panel);
        return panel;
    }

    public void Hide<TPanel>(object? data) where TPanel : Panel
    {
        if (activing.Count == 0) return;
        if (activing.Peek().GetType().Name != typeof(TPanel).Name)
        {
            Log.Error($"[Menu] {typeof(TPanel).Name} is not in current activing!");
            return;
        }
        activing.Pop().Hide(null);
        if (activing.Count > 0) activing.Peek().Show(null, false);
    }

    public void HideAll()
    {
        while (activing.Count > 0) activing.Pop().Hide(null);
    }

    public void Back()
    {
        if (activing.Count == 0 || !activing.Peek().PhysicBackEnable) return;
        activing.Pop().Back();
        if (activing.Count > 0) activing.Peek().Show(null, false);
    }

    public bool Activing(Panel? panel) => panel != null && activing.Contains(panel);

    TPanel? GetPanel<TPanel>() where TPanel : Panel
    {
        var name = typeof(TPanel).Name;
        foreach (var p in panels)
            if (IsAlive(p) && p.GetType().Name == name) return (TPanel)p;
        var template = Resources.Load<GameObject>($"{TemplateFolder}/{name}");
        if (template == null)
        {
            Log.Error($"[Menu] Can't find prefab at path Resources/{TemplateFolder}/{name}");
            return null;
        }
        var panel = Instantiate(template, transform).GetComponent<TPanel>();
        if (panel != null) panels.Add(panel);
        else Log.Error($"[Menu] {name} is not assign");
        return panel;
    }
}
