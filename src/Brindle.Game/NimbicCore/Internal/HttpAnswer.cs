namespace Brindle.Game.NimbicCore.Internal;

/// <summary>
/// How one HTTP exchange ended. <see cref="Transported"/> is false when no answer arrived (then
/// <see cref="Failure"/> and <see cref="FailureMessage"/> say why); <see cref="Succeeded"/> needs a 2xx answer.
/// </summary>
internal sealed record HttpAnswer(bool Transported, int HttpCode, string HttpStatus, string Text, NimbicCoreErrorCode Failure, string FailureMessage)
{
    public bool Succeeded => Transported && HttpCode is >= 200 and < 300;

    public static HttpAnswer Failed(NimbicCoreErrorCode code, string message) => new(false, 0, string.Empty, string.Empty, code, message);
}
