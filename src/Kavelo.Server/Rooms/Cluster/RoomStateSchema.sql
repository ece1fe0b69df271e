-- Where a room's match lives between its nodes: one row per grain, its state packed by Orleans' serializer, and a
-- version that moves on with each write. A writer names the version it read; one that read an older row (a second
-- activation, or a node that hung and came back) changes nothing and hears no new version, which Orleans reports as
-- a conflict. The queries go into OrleansQuery beside the membership's, found there by key.
CREATE TABLE kavelo_grain_state
(
    service_id varchar(150) NOT NULL,
    grain_type varchar(512) NOT NULL,
    grain_id_n0 bigint NOT NULL,
    grain_id_n1 bigint NOT NULL,
    grain_key varchar(512) NOT NULL DEFAULT '',
    grain_id_hash integer NOT NULL,
    grain_type_hash integer NOT NULL,
    payload bytea NULL,
    version integer NOT NULL,
    modified_at timestamp(3) NOT NULL DEFAULT (now() at time zone 'utc'),
    PRIMARY KEY (service_id, grain_type, grain_id_n0, grain_id_n1, grain_key)
);

INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES
('ReadFromStorageKey', '
    SELECT payload AS PayloadBinary, version AS Version
    FROM kavelo_grain_state
    WHERE service_id = @ServiceId AND grain_type = @GrainTypeString
      AND grain_id_n0 = @GrainIdN0 AND grain_id_n1 = @GrainIdN1 AND grain_key = coalesce(@GrainIdExtensionString, '''');'),
-- A first write (no version read) inserts, and finds a conflict when another got there first; a later one updates
-- only from the version it read.
('WriteToStorageKey', '
    WITH updated AS (
        UPDATE kavelo_grain_state SET payload = @PayloadBinary, version = version + 1, modified_at = now() at time zone ''utc''
        WHERE service_id = @ServiceId AND grain_type = @GrainTypeString
          AND grain_id_n0 = @GrainIdN0 AND grain_id_n1 = @GrainIdN1 AND grain_key = coalesce(@GrainIdExtensionString, '''')
          AND CAST(@GrainStateVersion AS integer) IS NOT NULL AND version = CAST(@GrainStateVersion AS integer)
        RETURNING version),
    inserted AS (
        INSERT INTO kavelo_grain_state (service_id, grain_type, grain_id_n0, grain_id_n1, grain_key, grain_id_hash, grain_type_hash, payload, version)
        SELECT @ServiceId, @GrainTypeString, @GrainIdN0, @GrainIdN1, coalesce(@GrainIdExtensionString, ''''), @GrainIdHash, @GrainTypeHash, @PayloadBinary, 1
        WHERE CAST(@GrainStateVersion AS integer) IS NULL
        ON CONFLICT DO NOTHING
        RETURNING version)
    SELECT version AS NewGrainStateVersion FROM updated
    UNION ALL
    SELECT version FROM inserted;'),
-- A cleared state keeps its row, emptied, with its version moved on; a deleted one (the provider deletes when it
-- clears: a room that ended leaves nothing behind) goes, and a new room of its name starts from nothing.
('ClearStorageKey', '
    UPDATE kavelo_grain_state SET payload = NULL, version = version + 1, modified_at = now() at time zone ''utc''
    WHERE service_id = @ServiceId AND grain_type = @GrainTypeString
      AND grain_id_n0 = @GrainIdN0 AND grain_id_n1 = @GrainIdN1 AND grain_key = coalesce(@GrainIdExtensionString, '''')
      AND version = CAST(@GrainStateVersion AS integer)
    RETURNING version;'),
('DeleteStorageKey', '
    DELETE FROM kavelo_grain_state
    WHERE service_id = @ServiceId AND grain_type = @GrainTypeString
      AND grain_id_n0 = @GrainIdN0 AND grain_id_n1 = @GrainIdN1 AND grain_key = coalesce(@GrainIdExtensionString, '''')
      AND version = CAST(@GrainStateVersion AS integer)
    RETURNING version + 1;');
