/*
 * Passes a ShareRequest on for sharing; the caller gets no result back.
 */
namespace Dozewell.Engine.Services;

public interface IShare
{
    void Share(ShareRequest request);
}
