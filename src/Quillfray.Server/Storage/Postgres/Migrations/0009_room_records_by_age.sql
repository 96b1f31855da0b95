-- The room records by the time of their last write, so that the purge of stale ones (rooms whose players never came
-- back) reads only what it deletes, a bounded batch at a time.
CREATE INDEX OrleansStorage_ModifiedOn ON OrleansStorage (ModifiedOn);
