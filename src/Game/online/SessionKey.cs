using System.Security.Cryptography;

namespace TableFootball.Online;

/// <summary>
/// One end's ephemeral P-256 key for the key exchange. Its public half travels as the 65 bytes
/// of an uncompressed point (0x04, X, Y): that is what a coordinator passes on, and what
/// <see cref="SessionOptions.ExpectedPeerKey"/> is compared with.
/// </summary>
public sealed class SessionKey : IDisposable
{
    public const int PublicSize = 65;
    const int Coordinate = 32;

    internal readonly ECDiffieHellman Private = ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);

    public SessionKey()
    {
        var q = Private.ExportParameters(false).Q;
        var p = new byte[PublicSize];
        p[0] = 4;
        q.X!.CopyTo(p, 1);
        q.Y!.CopyTo(p, 1 + Coordinate);
        PublicKey = p;
    }

    public byte[] PublicKey { get; }

    /// <summary>The shared secret with the other end's public point; null when that is no point of the curve.</summary>
    internal byte[]? Agree(ReadOnlySpan<byte> theirs)
    {
        if (theirs.Length != PublicSize || theirs[0] != 4) return null;
        try
        {
            using var other = ECDiffieHellman.Create(new ECParameters
            {
                Curve = ECCurve.NamedCurves.nistP256,
                Q = new ECPoint { X = theirs.Slice(1, Coordinate).ToArray(), Y = theirs.Slice(1 + Coordinate, Coordinate).ToArray() },
            });
            return Private.DeriveRawSecretAgreement(other.PublicKey);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    public void Dispose() => Private.Dispose();
}
