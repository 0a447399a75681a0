using Tessera.Tests.Support;

namespace Tessera.Tests.Import;

/// <summary>A theory over files of a shared corpus, skipped (with the reason) when the corpus is not found.</summary>
public sealed class CorpusTheoryAttribute : TheoryAttribute
{
    public CorpusTheoryAttribute(string corpus)
    {
        if (Corpora.Find(corpus) == null)
            Skip = $"Corpus '{corpus}' not found: no shared/corpora/{corpus} folder above {AppContext.BaseDirectory}";
    }
}
