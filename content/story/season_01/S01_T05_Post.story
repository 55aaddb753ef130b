# A bench by the sea wall: a place to rest and watch the boats.
= start
/lookAt ce02e29e-b2e0-5a11-9a7f-5580bd6b3a35 size=0.32 duration=0.8
/char Nell appearance=smile duration=0.4
/printer appearance=Left
Nell> Sit with me a moment, {PlayerName}. You can see the whole harbour from here.
/char Otto appearance=calm duration=0.4
/printer appearance=Right
Otto> And the lighthouse. Someone's been up there waving at us all afternoon.
/hideAll duration=0.4
