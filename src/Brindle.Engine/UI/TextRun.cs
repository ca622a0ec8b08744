using Brindle.Engine.Mathematics;
namespace Brindle.Engine.UI;

/// <summary>A stretch of text in one style: a colour from markup (null: the text's own colour) and boldness.</summary>
public readonly record struct TextRun(string Text, Color? Color, bool Bold);
