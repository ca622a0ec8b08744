/*
 * Selects the text weight; InputField measures bold text separately.
 */
namespace Brindle.Engine.UI;

public enum FontStyle
{
    Normal,
    Bold,
}
