# Before the path is cleared, Otto comes up from the harbour.
= start
/lookAt e73747f2-9314-543a-8d20-6819a9878377 size=0.36 duration=0.8
/char Otto appearance=calm duration=0.4
/printer appearance=Right
Otto> Mind those brambles, they bite. Name's Otto. I fished this cove for forty years.
/char Nell appearance=smile duration=0.4
/printer appearance=Left
Nell> Otto knew Rose longer than anyone. He's all grumble and no thorns.
/printer appearance=Right
/char Otto appearance=smile duration=0
Otto> Hmph. Hand me those shears, then.
/hideAll duration=0.3
