// The longest test classes start first (see Support/LongFirst.cs).
[assembly: TestCollectionOrderer("Teezooka.Tests.Support.LongFirst", "Teezooka.Tests")]
