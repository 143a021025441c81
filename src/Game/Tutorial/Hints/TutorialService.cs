using Engine;
using Engine.UI;
using Game.Framework;

namespace Game.Tutorial;

/// <summary>An authored hand-hint template together with the hint kind its copies carry on their root.</summary>
public sealed class HandTutorialPrefab : KindTemplate<BaseHandTutorial>
{
    public HandTutorialPrefab(Type hintType, Template template) : base(hintType, template, "a hand hint") { }

    public static HandTutorialPrefab Of<T>(Template template) where T : BaseHandTutorial => new(typeof(T), template);

    public Type HintType => Kind;
}

/// <summary>
/// Makes hand hints from templates on the UI canvas it sits on. A hint made here registers with the
/// <c>UIService</c> as a panel and shows once the caller opens it; nothing in the shipped game asks for one yet.
/// </summary>
public sealed class TutorialService : ServiceScopeBase<TutorialService>
{
    public List<HandTutorialPrefab> handTutorialPrefabs = new();
    private Canvas? canvas;
    private RectTransform? rectTransform;

    /// <summary>The canvas the hints are made under: this object's own, looked up on first read.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (canvas == null) canvas = GetComponent<Canvas>();
            return canvas != null ? canvas : null;
        }
    }

    public RectTransform? RectTransform
    {
        get
        {
            if (rectTransform == null) rectTransform = Transform as RectTransform;
            return rectTransform != null ? rectTransform : null;
        }
    }

    /// <summary>
    /// A new, unopened hint of kind <typeparamref name="T"/> from the first template of that kind, drawn over the
    /// canvas's other children; null (with an error) when no template of that kind is listed.
    /// </summary>
    /// <param name="tutorial">Not used: the template comes from the list.</param>
    public T? Create<T>(BaseHandTutorial? tutorial = null) where T : BaseHandTutorial
    {
        _ = tutorial;
        var template = HandTutorialPrefab.FirstOfKind<T, HandTutorialPrefab>(handTutorialPrefabs);
        if (template == null)
        {
            Log.Error("Tutorial prefab is missing!");
            return null;
        }
        return template.Make<T>(Canvas != null ? Canvas.Transform : Transform, nameof(TutorialService));
    }
}
