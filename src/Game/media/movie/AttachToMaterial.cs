/*
 * Holds no material; only its type differs from AttachTarget.
 */
namespace Vantor.Foundation.Movie;

public class AttachToMaterial : AttachTarget
{
}
