-- The game reads friendly-match id 0 as "competitive" and 1 as "a random opponent chosen from the friends screen",
-- so a real request never has either id: the next id is 2, or past the largest one already given out.
SELECT setval(
    pg_get_serial_sequence('friendly_matches', 'id'),
    GREATEST(2, (SELECT COALESCE(MAX(id), 0) + 1 FROM friendly_matches)),
    false);
