/*
 * Checks that the masked int and float types give back their exact value, keep it out of their
 * stored bits, and pass through JSON unchanged. Since masks differ between instances, the tests
 * look at many copies at once, and they compare values and not stored bits.
 */
using System.Text.Json;
using Shardfall.Engine.Services;

namespace Shardfall.Engine.Tests.Core;

public sealed class SecureValueTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(123456)]
    public void Secure_int_reads_back_and_never_holds_the_plain_value(int value)
    {
        SecureInt s = value;
        Assert.Equal(value, (int)s);
        // Masks are random per instance: over many copies the stored bits are never the plain bits every time.
        int plainMatches = Enumerable.Range(0, 64).Count(_ => new SecureInt(value).MaskedBits == value);
        Assert.True(plainMatches <= 1, $"{plainMatches} of 64 instances stored the plain value");
        // For int.MaxValue both sides have to overflow alike; in unchecked arithmetic they wrap to
        // int.MinValue.
        Assert.Equal(value + 1, (int)++s);
        // The JSON has to be that of the plain number, so no mask ends up in saved text and plain
        // numbers can be read back.
        Assert.Equal(JsonSerializer.Serialize(value), JsonSerializer.Serialize(new SecureInt(value)));
        Assert.Equal(value, (int)JsonSerializer.Deserialize<SecureInt>(JsonSerializer.Serialize(value)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2.5f)]
    [InlineData(1e-20f)]
    [InlineData(float.MaxValue)]
    public void Secure_float_reads_back_and_never_holds_the_plain_bits(float value)
    {
        SecureFloat s = value;
        Assert.Equal(value, (float)s);
        // MaskedBits is compared with the float's raw bit pattern, since comparing it with the
        // float's numeric value would prove nothing about storage.
        int bits = BitConverter.SingleToInt32Bits(value);
        Assert.True(Enumerable.Range(0, 64).Count(_ => new SecureFloat(value).MaskedBits == bits) <= 1);
        Assert.Equal(value, (float)JsonSerializer.Deserialize<SecureFloat>(JsonSerializer.Serialize(new SecureFloat(value))));
    }

    [Fact]
    public void Secure_values_compare_by_value_not_by_mask()
    {
        // Two instances of 5 usually store different bits, so equality has to work on the unmasked
        // values.
        Assert.Equal(new SecureInt(5), new SecureInt(5));
        Assert.True(new SecureInt(4).CompareTo(new SecureInt(5)) < 0);
        Assert.Equal(new SecureFloat(0.25f), new SecureFloat(0.25f));
    }
}
