/*
 * Exercises SaveHolder as a hand-over point where each SetSave answers one RetreiveAsync,
 * whichever comes first. Waiting retrievals are served in the order they were made, and a save set
 * while nobody waits is kept for the next one. MakeSnapshot puts a save by until RestoreSnapshot
 * delivers it through the same retrieval path.
 */
using Kestrova.Saves;
using Kestrova.Saves.Data;

namespace Game.Tests.Saves;

public sealed class SaveHolderTests
{
    [Fact]
    public async Task A_retrieval_that_comes_first_completes_only_when_the_save_is_set()
    {
        var holder = new SaveHolder();
        var save = new InitialSaveData();

        var retrieval = holder.RetreiveAsync();
        Assert.False(retrieval.IsCompleted);
        holder.SetSave(save);

        Assert.Same(save, await retrieval);
    }

    [Fact]
    public async Task Each_set_is_taken_by_exactly_one_retrieval()
    {
        var holder = new SaveHolder();
        var first = new LocalSaveData(SaveFixture.Model(1));
        var second = new LocalSaveData(SaveFixture.Model(2));

        var a = holder.RetreiveAsync();
        var b = holder.RetreiveAsync();
        holder.SetSave(first);
        Assert.False(b.IsCompleted);
        holder.SetSave(second);

        Assert.Same(first, await a);
        Assert.Same(second, await b);
        // With nobody waiting, the save is kept; the next retrieval takes it, and the one after
        // that has to wait again.
        holder.SetSave(first);
        Assert.Same(first, await holder.RetreiveAsync());
        Assert.False(holder.RetreiveAsync().IsCompleted);
    }

    [Fact]
    public void A_second_set_before_a_retrieval_fails()
    {
        var holder = new SaveHolder();
        holder.SetSave(new InitialSaveData());

        // The first save hasn't been taken yet, so accepting another would lose one of them.
        Assert.Throws<InvalidOperationException>(() => holder.SetSave(new InitialSaveData()));
    }

    [Fact]
    public async Task A_snapshot_is_delivered_once_and_restoring_nothing_fails()
    {
        var holder = new SaveHolder();
        Assert.Equal("Trying to restore null snapshot!", Assert.Throws<InvalidOperationException>(holder.RestoreSnapshot).Message);
        var older = new LocalSaveData(SaveFixture.Model(1));
        var newer = new LocalSaveData(SaveFixture.Model(2));

        holder.MakeSnapshot(older);
        // The later snapshot replaces the earlier one, and restoring uses it up, so the second
        // restore below throws.
        holder.MakeSnapshot(newer);
        holder.RestoreSnapshot();

        Assert.Same(newer, await holder.RetreiveAsync());
        Assert.Throws<InvalidOperationException>(holder.RestoreSnapshot);
    }
}
