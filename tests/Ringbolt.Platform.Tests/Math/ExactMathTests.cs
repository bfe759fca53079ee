/*
 * Compares ExactMath with System.Numerics, and with identities such as undoing a transform, over
 * 500 random matrices. The fixed seed makes a failure repeat.
 */
using System.Numerics;

namespace Ringbolt.Platform.Tests.Math;

/// <summary>The scalar versions of the operations whose vectorised versions round by processor agree with what
/// they stand for.</summary>
public sealed class ExactMathTests
{
    [Fact]
    public void Transform_multiply_and_invert_agree_with_the_library_to_rounding()
    {
        var rng = new Rng(3);
        for (int n = 0; n < 500; n++)
        {
            var q = Quaternion.Normalize(new Quaternion(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f)));
            // Scales of at least 0.2 keep the matrix invertible, which the Invert assertion below
            // needs.
            var m = Matrix4x4.CreateScale(rng.Range(0.2f, 3f), rng.Range(0.2f, 3f), rng.Range(0.2f, 3f))
                * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(rng.Range(-50f, 50f), rng.Range(-50f, 50f), rng.Range(-50f, 50f));
            var v = new Vector3(rng.Range(-20f, 20f), rng.Range(-20f, 20f), rng.Range(-20f, 20f));
            Assert.True(Vector3.Distance(Vector3.Transform(v, m), ExactMath.Transform(v, m)) < 1e-3f);
            Assert.True(ExactMath.Invert(m, out var inv));
            Assert.True(Vector3.Distance(v, ExactMath.Transform(ExactMath.Transform(v, m), inv)) < 1e-3f);
            var product = ExactMath.Multiply(m, inv);
            // A matrix times its inverse is the identity, so its diagonal must be close to (1, 1,
            // 1).
            Assert.True(Vector3.Distance(new Vector3(1, 1, 1), new Vector3(product.M11, product.M22, product.M33)) < 1e-4f);
            // Lerp must match exactly, with no tolerance.
            Assert.Equal(Vector3.Lerp(v, -v, 0.25f), ExactMath.Lerp(v, -v, 0.25f));
        }
        // A zero matrix has no inverse: Invert returns false and fills the result with NaN.
        Assert.False(ExactMath.Invert(new Matrix4x4(), out var none));
        Assert.True(float.IsNaN(none.M11));
    }
}
