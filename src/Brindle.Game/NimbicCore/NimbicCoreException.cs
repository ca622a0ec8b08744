namespace Brindle.Game.NimbicCore;

/// <summary>A misuse of the library (missing login, title or key), with its <see cref="Code"/>.</summary>
public sealed class NimbicCoreException : Exception
{
    public NimbicCoreException(NimbicCoreExceptionCode code, string message)
        : base(message)
    {
        Code = code;
    }

    public NimbicCoreExceptionCode Code { get; }
}
