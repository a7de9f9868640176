/// <summary>The flying reward effect of one counter; see <see cref="FlyingEffect{TSelf}"/>.</summary>
public class FlyingDiamond : FlyingEffect<FlyingDiamond>
{
}
