namespace Brindle.Engine.UI;

public enum InputContentType
{
    /// <summary>Any printable character on one line.</summary>
    Standard,

    /// <summary>Digits, with one leading minus sign.</summary>
    IntegerNumber,

    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,
}
