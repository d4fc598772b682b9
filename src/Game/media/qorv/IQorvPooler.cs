/*
 * Declares the call that hands an object back to its pooler.
 */
namespace Qorv;

public interface IQorvPooler<T>
{
    void ReleaseObject(T obj);
}
