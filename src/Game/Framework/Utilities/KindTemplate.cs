using Engine;

namespace Game.Framework;

/// <summary>
/// An authored template together with the kind of component its copies carry on their root (a popup, a hand hint),
/// so a service picks a template by kind without building one to look.
/// </summary>
public abstract class KindTemplate<TBase> where TBase : Component
{
    /// <param name="what">How the refusal names <typeparamref name="TBase"/> ("a popup").</param>
    protected KindTemplate(Type kind, Template template, string what)
    {
        if (!typeof(TBase).IsAssignableFrom(kind)) throw new ArgumentException(kind.Name + " is not " + what + ".", nameof(kind));
        Kind = kind;
        Template = template;
    }

    public Type Kind { get; }
    public Template Template { get; }

    /// <summary>The first listed template whose kind is <typeparamref name="T"/> or derives from it, or null.</summary>
    public static TTemplate? FirstOfKind<T, TTemplate>(IEnumerable<TTemplate?> templates) where T : TBase where TTemplate : KindTemplate<TBase>
    {
        foreach (var t in templates)
            if (t != null && typeof(T).IsAssignableFrom(t.Kind)) return t;
        return null;
    }

    /// <summary>
    /// A fresh copy under <paramref name="parent"/>, drawn over its siblings; null when its root carries another kind
    /// (logged under <paramref name="owner"/>, the copy destroyed).
    /// </summary>
    public T? Make<T>(Transform? parent, string owner) where T : TBase
    {
        var copy = Template.Instantiate(parent);
        if (copy.GetComponent<TBase>() is not T made)
        {
            Log.Error("[" + owner + "] The template '" + Template.Name + "' does not carry a " + typeof(T).Name + " on its root.");
            EngineObject.Destroy(copy);
            return null;
        }
        made.Transform.SetAsLastSibling();
        return made;
    }
}
