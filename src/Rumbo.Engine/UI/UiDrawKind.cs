/*
 * Tells whether a draw item carries an image or label.
 */
namespace Rumbo.Engine.UI;

public enum UiDrawKind
{
    Image,
    Label,
}
