namespace Engine;

/// <summary>
/// Anything that shows a settable string (a UI text, a world label...), so code that writes text does
/// not depend on one component. A component named <c>Text</c> implements it explicitly
/// (<c>string ITextTarget.Text { get => Value; set => Value = value; }</c>), as C# forbids a member
/// named like its class.
/// </summary>
public interface ITextTarget
{
    string Text { get; set; }
}
