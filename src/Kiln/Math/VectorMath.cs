using System.Numerics;

namespace Kiln;

/// <summary>What the two-, three- and four-component vectors have in common, so code over vectors is written once.</summary>
public interface IVectorMath<T> :
    IAdditionOperators<T, T, T>, ISubtractionOperators<T, T, T>, IUnaryNegationOperators<T, T>,
    IMultiplyOperators<T, float, T>, IDivisionOperators<T, float, T>
    where T : struct, IVectorMath<T>
{
    static abstract T zero { get; }
    static abstract T one { get; }
    static abstract T Lerp(T a, T b, float t);
    static abstract T MoveTowards(T current, T target, float maxDistanceDelta);
    static abstract T Scale(T a, T b);
    static abstract T Min(T a, T b);
    static abstract T Max(T a, T b);
    static abstract float Dot(T a, T b);
    static abstract float Distance(T a, T b);
    float magnitude { get; }
    float sqrMagnitude { get; }
    T normalized { get; }
}
